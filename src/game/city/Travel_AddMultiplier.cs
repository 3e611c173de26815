using Busway.Engine;
using Busway.Game.BusLines;

namespace Busway.Game.City;

/// <summary>The city's own earnings factor, appended to every bus line each time the city starts (after the rows rebuilt their lists).</summary>
public sealed class Travel_AddMultiplier : Component
{
    public int multiplier = 1;

    protected override void Start()
    {
        var lines = Driver_Database.Load().Drivers;
        for (int i = 0; i < lines.Length; i++) lines[i].multipliers.Add(multiplier);
    }
}
