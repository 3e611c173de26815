/*
 * Draws the recorder's minute rows as two curves, adds vertical lines for chosen milestones, and
 * saves the picture as a PNG. ScottPlot is given exponents rather than amounts: Log converts the
 * values first, and the left axis turns them back into powers of ten in its labels. Rows count
 * minutes and milestones count seconds, so both are converted to hours to share the bottom axis.
 */
namespace Busway.Desktop.Simulate;

/// <summary>Money and earnings per second against the player's clock, on a log scale, with travels and hires marked.</summary>
public static class SimulationChart
{
    public static void Save(string file, SimulateOptions options, SimulationRecorder recorder)
    {
        var rows = recorder.Rows;
        var plot = new ScottPlot.Plot();
        var hours = rows.Select(r => r.Minute / 60.0).ToArray();
        var money = plot.Add.Scatter(hours, rows.Select(r => Log(r.Money)).ToArray());
        money.LegendText = "money";
        money.MarkerSize = 0;
        money.LineWidth = 2;
        var rate = plot.Add.Scatter(hours, rows.Select(r => Log(r.EarningsPerSecond)).ToArray());
        rate.LegendText = "earnings per second";
        rate.MarkerSize = 0;
        rate.LineWidth = 2;

        foreach (var m in recorder.Milestones)
        {
            // Milestones are recognised by the wording SimulationRecorder gives them, so rewording
            // "travelled", "hired" or "permit affordable" there makes their lines vanish here
            // without an error.
            bool travel = m.What.StartsWith("travelled", StringComparison.Ordinal);
            bool hire = m.What.StartsWith("hired", StringComparison.Ordinal);
            bool permit = m.What == "permit affordable";
            if (!travel && !hire && !permit) continue;
            var line = plot.Add.VerticalLine(m.Seconds / 3600.0);
            line.LineWidth = travel ? 2 : 1;
            line.Color = travel ? ScottPlot.Colors.Black : permit ? ScottPlot.Colors.Green : ScottPlot.Colors.Gray.WithAlpha(0.5);
            if (travel || permit)
            {
                // Cuts "travelled from A to B" down to "A to B"; hires stay unlabelled.
                line.LabelText = travel ? m.What.Replace("travelled from ", "") : "permit";
                line.LabelOppositeAxis = false;
            }
        }

        // The travels are labelled along the bottom, clear of the title; the axis holds exponents, labelled as powers of ten.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic { LabelFormatter = y => "1e" + Math.Round(y).ToString(System.Globalization.CultureInfo.InvariantCulture), IntegerTicksOnly = true };
        // Whole-number ticks keep the rounded labels truthful: ticks at 2.6 and 3 would both read
        // 1e3.
        plot.Axes.Left.TickGenerator = ticks;
        plot.Axes.Left.Label.Text = "money, earnings per second (log)";
        plot.Axes.Bottom.Label.Text = "hours";
        plot.Title($"{options.Strategy}, seed {options.Seed}: {options.Hours:0.#} h");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(file, 1100, 600);
    }

    /// <summary>
    /// Amounts of 1 or less are drawn at 0, since the logarithm of zero or a negative is not a
    /// usable number; 1000 gives 3.
    /// </summary>
    private static double Log(double v) => v > 1 ? Math.Log10(v) : 0;
}
