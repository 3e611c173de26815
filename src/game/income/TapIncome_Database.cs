using System.Globalization;
using Busway.Engine.Assets;

namespace Busway.Game.Income;

/// <summary>
/// The timings and rewards of the city's tap income: how often an item pops up at a bus stop, how often a
/// plane crosses the sky and the tips a tapped plane pays. A plane's interval must outlast its flight, since
/// one plane serves every flight.
/// </summary>
public sealed class TapIncome_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_TapIncome";

    public required float busStop_TimerMin;
    public required float busStop_TimerMax;
    public required float plane_TimerMin;
    public required float plane_TimerMax;
    public required int plane_Gems;

    public static TapIncome_Database Load() => AssetLoader.Load<TapIncome_Database>(AssetPath);

    public void Validate(string file)
    {
        CheckRange(file, "busStop_TimerMin", busStop_TimerMin, "busStop_TimerMax", busStop_TimerMax, 0f);
        CheckRange(file, "plane_TimerMin", plane_TimerMin, "plane_TimerMax", plane_TimerMax, Plane_ObjectItem.FlightSeconds);
        if (plane_Gems < 0) throw new AssetException($"{file}: plane_Gems is {plane_Gems}; it must be 0 or more");
    }

    private static void CheckRange(string file, string minName, float min, string maxName, float max, float above)
    {
        if (!float.IsFinite(min) || min <= above)
            throw new AssetException($"{file}: {minName} is {Show(min)}; it must be a finite number above {Show(above)}"
                + (above > 0f ? " (the seconds of one flight)" : ""));
        if (!float.IsFinite(max) || max < min)
            throw new AssetException($"{file}: {maxName} is {Show(max)}; it must be a finite number of at least {minName} ({Show(min)})");
    }

    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);
}
