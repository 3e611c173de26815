/*
 * Builds a JSON report section from the current player's counters, adding up the total earned
 * while it writes each line's entry.
 */
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Game.BusLines;

namespace Busway.Game.Autoplay;

public sealed partial class Autoplay_Player
{
    /// <summary>The report's section: the presses made, and per line its departures and what they paid.</summary>
    private static JsonNode? Report(World world)
    {
        var player = instance;
        // Without a player the result is null, not a section of zeros.
        if (player == null) return null;
        var lines = new JsonObject();
        double total = 0;
        foreach (var line in Enum.GetValues<Drivers>())
        {
            // The enum value doubles as the index into departures and earned, so every Drivers
            // value must be valid in both.
            int i = (int)line;
            total += player.earned[i];
            lines[line.ToString()] = new JsonObject
            {
                ["departures"] = player.departures[i],
                ["earned"] = player.earned[i],
            };
        }
        return new JsonObject
        {
            ["presses"] = player.presses,
            ["totalEarned"] = total,
            ["lines"] = lines,
        };
    }
}
