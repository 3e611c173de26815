/*
 * Registers a callback under "interface" that builds a JSON section from saved preferences and the
 * live rate and statistics objects. The values are read when the callback runs, not at
 * registration.
 */
using System.Text.Json.Nodes;
using Busway.Game.BusLines;

namespace Busway.Game.UI;

/// <summary>The report's section on the interface comforts: the buy amount, the number format, the rate and the statistics.</summary>
public static class Interface_Report
{
    public static void Register() => GameReport.Add("interface", _ => Build());

    private static JsonNode Build()
    {
        // Without a rate object the earningsPerSecond key stays, with a null value; otherwise the
        // rate is rounded to three decimals, so 1.23456 becomes 1.235.
        var section = new JsonObject
        {
            ["buyAmount"] = LevelPurchase.Label((BuyAmount)Engine.Prefs.Prefs.GetInt(Driver_BuyAmount.PrefKey)),
            ["numberFormat"] = NumberFormatSetting.Current.ToString(),
            ["earningsPerSecond"] = Driver_EarningsRate.instance is { } rate ? Math.Round(rate.PerSecond(), 3) : null,
        };
        // Unlike the rate, the whole statistics key is left out when no statistics object exists.
        if (Player_Statistics.instance is { } s)
        {
            section["statistics"] = new JsonObject
            {
                ["earnedThisCity"] = s.earnedCity,
                ["earnedInAll"] = s.earnedTotal,
                ["bestEarningsPerSecond"] = Math.Round(s.BestRate, 3),
                ["departures"] = s.departures,
                ["levelsBought"] = s.levelsBought,
                ["playSeconds"] = Math.Round(s.playSeconds, 1),
                ["secondsInThisCity"] = Math.Round(s.citySeconds, 1),
                ["travels"] = s.travels,
            };
        }
        return section;
    }
}
