using System.Globalization;
using System.Text.Json.Nodes;

namespace Busway.Desktop.Simulate;

/// <summary>Something the player reached, at a moment of the player's clock (play and time away).</summary>
public readonly record struct Milestone(double Seconds, string City, string What);

/// <summary>One minute of the player's clock, as the CSV writes it.</summary>
public readonly record struct MinuteRow(int Minute, string City, double Money, double Tips, double EarningsPerSecond,
    int LinesHired, int TotalLevels, int Purchases);

/// <summary>
/// Watches a simulated game from outside: the state report every few seconds (levels, upgrades, epic levels,
/// districts, the permit, the city) turned into milestones when something changes, a row a minute, and
/// the longest stretch with no purchase affordable.
/// </summary>
public sealed class SimulationRecorder
{
    public static readonly int[] LevelMarks = [25, 100, 500];

    public List<Milestone> Milestones { get; } = new();
    public List<MinuteRow> Rows { get; } = new();

    /// <summary>The longest stretch with nothing to buy, and when it began; overall and within the first hour.</summary>
    public (double Seconds, double From) LongestWait { get; private set; }
    public (double Seconds, double From) LongestWaitFirstHour { get; private set; }

    private readonly Dictionary<string, int> levels = new();
    private readonly HashSet<string> seen = new();
    private string city = "";
    private double waitStart = -1;

    public string City => city;

    /// <summary>Called every second of the clock: whether any purchase could be made now.</summary>
    public void Offers(double seconds, bool purchaseAffordable)
    {
        if (!purchaseAffordable)
        {
            if (waitStart < 0) waitStart = seconds;
            return;
        }
        EndWait(seconds);
    }

    /// <summary>Closes an open wait, as at the end of the run or before time away (the away time is no wait).</summary>
    public void EndWait(double seconds)
    {
        if (waitStart < 0) return;
        double length = seconds - waitStart;
        if (length > LongestWait.Seconds) LongestWait = (length, waitStart);
        if (waitStart < 3600)
        {
            double inHour = Math.Min(seconds, 3600) - waitStart;
            if (inHour > LongestWaitFirstHour.Seconds) LongestWaitFirstHour = (inHour, waitStart);
        }
        waitStart = -1;
    }

    public void Note(double seconds, string what) => Milestones.Add(new Milestone(seconds, city, what));

    /// <summary>Compares the report with the one before and notes what changed.</summary>
    public void State(double seconds, JsonNode report)
    {
        string now = CurrentCity(report);
        // Between two cities none is live for a moment; the travel is noted once the next one is.
        if (now != "" && now != city)
        {
            if (city != "") Milestones.Add(new Milestone(seconds, now, $"travelled from {city} to {now}"));
            city = now;
            levels.Clear();
        }

        if (report["busLines"]?["lines"] is JsonArray lines)
        {
            foreach (var line in lines)
            {
                string name = line?["name"]?.GetValue<string>() ?? "?";
                int level = line?["level"]?.GetValue<int>() ?? 0;
                levels.TryGetValue(name, out int before);
                if (before == 0 && level > 0) Note(seconds, $"hired {name}");
                foreach (int mark in LevelMarks)
                    if (before < mark && level >= mark) Note(seconds, $"{name} reached level {mark}");
                levels[name] = level;
            }
        }

        if (report["upgrades"]?["busUpgradesBought"] is JsonArray bought)
            foreach (var id in bought)
                if (id?.GetValue<string>() is string s && seen.Add(city + "/upgrade/" + s)) Note(seconds, $"bus upgrade {s}");

        if (report["upgrades"]?["epicLevels"] is JsonObject epics)
        {
            foreach (var (name, value) in epics)
            {
                int level = value?["level"]?.GetValue<int>() ?? 0;
                for (int l = 1; l <= level; l++)
                    if (seen.Add($"epic/{name}/{l}")) Note(seconds, $"epic {name} level {l}");
            }
        }

        if (report["cityGrowth"] is JsonObject growth)
        {
            if (growth["blocks"] is JsonArray blocks)
                foreach (var b in blocks)
                    if (b?["bought"]?.GetValue<bool>() == true && b["name"]?.GetValue<string>() is string name && seen.Add(city + "/block/" + name))
                        Note(seconds, $"district {name}");
            if (growth["permit"]?["affordable"]?.GetValue<bool>() == true && seen.Add(city + "/permit"))
                Note(seconds, "permit affordable");
        }
    }

    public void Minute(int minute, JsonNode report, double earningsPerSecond)
    {
        double money = report["balances"]?["money"]?.GetValue<double>() ?? 0;
        double tips = report["balances"]?["tips"]?.GetValue<double>() ?? 0;
        int hired = 0, total = 0;
        foreach (var level in levels.Values)
        {
            if (level > 0) hired++;
            total += level;
        }
        int presses = report["autoplay"]?["presses"]?.GetValue<int>() ?? 0;
        Rows.Add(new MinuteRow(minute, city, money, tips, earningsPerSecond, hired, total, presses));
    }

    private static string CurrentCity(JsonNode report)
    {
        if (report["scenes"] is JsonArray scenes)
            foreach (var s in scenes)
                if ((s?["index"]?.GetValue<int>() ?? 0) > 0 && s?["state"]?.GetValue<string>() == "Live")
                    return s["name"]!.GetValue<string>();
        return "";
    }

    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}");
    }
}
