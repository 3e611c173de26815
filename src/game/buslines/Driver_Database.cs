using Busway.Engine.Assets;

namespace Busway.Game.BusLines;

/// <summary>The bus-line data asset: one record per line, at the index of its <see cref="Drivers"/> value.</summary>
public sealed class Driver_Database
{
    public const string AssetPath = "Data/Database_BusLines";

    public Driver_Class[] Drivers = Array.Empty<Driver_Class>();

    /// <summary>The one shared instance of the run.</summary>
    public static Driver_Database Load() => AssetLoader.Load<Driver_Database>(AssetPath);

    public Driver_Class this[Drivers line] => Drivers[(int)line];
}
