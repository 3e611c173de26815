/*
 * Builds the run's summary as one Markdown string and leaves writing it anywhere to the caller.
 * Format reads the finished run's recorder from top to bottom: heading, speed, milestones, waits,
 * then the hourly table. Interpolated numbers are rendered by Inv, and money amounts are shortened
 * by Short before they get there.
 */
using System.Globalization;
using System.Text;
using Busway.Game.UI;

namespace Busway.Desktop.Simulate;

/// <summary>The run's summary as Markdown: the milestones in order, the longest waits, and money and tips hour by hour.</summary>
public static class MilestoneTable
{
    public static string Format(SimulateOptions options, SimulationRun.Result result)
    {
        var r = result.Recorder;
        var sb = new StringBuilder();
        sb.Append(Inv($"# Simulated {options.Hours:0.##} h, strategy {options.Strategy}, seed {options.Seed}\n\n"));
        // The floor of 1e-9 keeps a wall time of zero from dividing by zero; 14400 s of clock in
        // 7.2 s prints 2000x.
        sb.Append(Inv($"Played {SimulationRecorder.Clock(result.ClockSeconds)} of clock in {result.WallSeconds:0.0} s of wall time ({result.ClockSeconds / Math.Max(result.WallSeconds, 1e-9):0}x).\n\n"));
        sb.Append("| Time | City | Milestone |\n|---|---|---|\n");
        foreach (var m in r.Milestones) sb.Append($"| {SimulationRecorder.Clock(m.Seconds)} | {m.City} | {m.What} |\n");
        sb.Append('\n');
        sb.Append(Inv($"Longest wait with no money purchase affordable: {r.LongestWait.Seconds:0} s (from {SimulationRecorder.Clock(r.LongestWait.From)}); in the first hour: {r.LongestWaitFirstHour.Seconds:0} s (from {SimulationRecorder.Clock(r.LongestWaitFirstHour.From)}).\n\n"));
        sb.Append("| Hour | City | Money | Tips | Earnings/s | Lines | Levels | Presses |\n|---:|---|---:|---:|---:|---:|---:|---:|\n");
        foreach (var row in r.Rows)
        {
            // Row 0 is left out because no hour has passed yet: minutes 60 and 120 become hours 1
            // and 2.
            if (row.Minute % 60 != 0 || row.Minute == 0) continue;
            sb.Append(Inv($"| {row.Minute / 60} | {row.City} | {Short(row.Money)} | {row.Tips:0} | {Short(row.EarningsPerSecond)} | {row.LinesHired} | {row.TotalLevels} | {row.Purchases} |\n"));
        }
        // The closing row repeats the last recorded minute, even when that was a full hour; the
        // count check protects the index from an empty list.
        if (r.Rows.Count > 0)
        {
            var last = r.Rows[^1];
            sb.Append(Inv($"| end | {last.City} | {Short(last.Money)} | {last.Tips:0} | {Short(last.EarningsPerSecond)} | {last.LinesHired} | {last.TotalLevels} | {last.Purchases} |\n"));
        }
        return sb.ToString();
    }

    private static string Short(double value) => Notation_PreffixSuffix.ToStringShort(value);

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so decimals get a point
    /// whatever the machine's culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
