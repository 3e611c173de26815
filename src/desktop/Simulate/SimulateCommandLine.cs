/*
 * Declares the options of the simulate sub-command and turns a parse result into SimulateOptions.
 * The constructor puts the option fields into Command; once the command line has been parsed with
 * it, Read looks the values up through those same fields. Defaults come from SimulateOptions, not
 * from the parser, and Given decides between the two. Values out of range are reported as text in
 * a list the caller passes in, and nothing is thrown for them here.
 */
using System.CommandLine;
using System.Globalization;
using Busway.Game.Autoplay;

namespace Busway.Desktop.Simulate;

/// <summary>The `simulate` sub-command: its options and their checks.</summary>
public sealed class SimulateCommandLine
{
    private readonly Option<double> hours = new("--hours") { Description = "Hours of the player's clock to simulate (default 4)", HelpName = "H", CustomParser = CommandLine.Number("--hours", "4") };
    private readonly Option<string> strategy = new("--strategy") { Description = "cheapest, best-return (default), save-for-best or idle", HelpName = "NAME" };
    private readonly Option<int> seed = new("--seed") { Description = "Seed of the game's random numbers (default 1)", HelpName = "N", CustomParser = CommandLine.WholeNumber("--seed", "1") };
    private readonly Option<string?> csv = new("--csv") { Description = "Write a row per simulated minute to this CSV file", HelpName = "FILE" };
    private readonly Option<string?> chart = new("--chart") { Description = "Draw money and earnings per second to this PNG file", HelpName = "FILE" };
    private readonly Option<string?> report = new("--report") { Description = "Write the final state report as JSON to this file", HelpName = "FILE" };
    private readonly Option<string?> dataDir = new("--data-dir") { Description = "Play on from this data folder instead of a fresh game", HelpName = "DIR" };
    private readonly Option<double> idleMinutes = new("--idle-minutes") { Description = "idle: minutes between two visits (default 10)", HelpName = "N", CustomParser = CommandLine.Number("--idle-minutes", "10") };
    private readonly Option<double> offlineEvery = new("--offline-every") { Description = "idle: minutes of play before the game is closed (default 60)", HelpName = "N", CustomParser = CommandLine.Number("--offline-every", "60") };
    private readonly Option<double> offlineMinutes = new("--offline-minutes") { Description = "idle: minutes away before it is started again (default 120)", HelpName = "N", CustomParser = CommandLine.Number("--offline-minutes", "120") };
    private readonly Option<double> tapRate = new("--tap-rate") { Description = "Share of taps, offers and claims the player takes, 0 to 1 (default 1)", HelpName = "R", CustomParser = CommandLine.Number("--tap-rate", "0.5") };

    public SimulateCommandLine()
    {
        // An option must be listed here to be recognised, and also copied in Read to have any
        // effect; a new one needs its field and both of these places.
        Command = new Command("simulate", "Play the game headless with a strategy and print its milestones")
        {
            hours, strategy, seed, csv, chart, report, dataDir, idleMinutes, offlineEvery, offlineMinutes, tapRate,
        };
    }

    public Command Command { get; }

    /// <summary>
    /// Returns the options even when a check fails, so the caller has to look at problems before
    /// playing them. Adding to the list rather than stopping at the first fault lets one run report
    /// several mistakes together.
    /// </summary>
    public SimulateOptions Read(ParseResult result, List<string> problems)
    {
        // A fresh record supplies the fallback values, so an omitted --seed becomes 1 and an
        // omitted --hours becomes 4. The defaults quoted in the option descriptions are separate
        // text and have to be kept in step by hand.
        var defaults = new SimulateOptions();
        var o = new SimulateOptions
        {
            Hours = Given(result, hours) ? result.GetValue(hours) : defaults.Hours,
            Strategy = Given(result, strategy) ? result.GetValue(strategy)! : defaults.Strategy,
            Seed = Given(result, seed) ? result.GetValue(seed) : defaults.Seed,
            Csv = result.GetValue(csv),
            Chart = result.GetValue(chart),
            Report = result.GetValue(report),
            DataDir = result.GetValue(dataDir),
            IdleMinutes = Given(result, idleMinutes) ? (float)result.GetValue(idleMinutes) : defaults.IdleMinutes,
            OfflineEvery = Given(result, offlineEvery) ? (float)result.GetValue(offlineEvery) : defaults.OfflineEvery,
            OfflineMinutes = Given(result, offlineMinutes) ? (float)result.GetValue(offlineMinutes) : defaults.OfflineMinutes,
            TapRate = Given(result, tapRate) ? result.GetValue(tapRate) : defaults.TapRate,
        };
        // The ranges are written as a negated "inside" test because comparisons with NaN are
        // false: NaN fails the inner test and is reported, whereas "below or above" would let it
        // through. Zero hours is refused, 720 is accepted.
        if (!(o.Hours > 0 && o.Hours <= 24 * 30)) problems.Add($"--hours must be above 0 and at most 720 (got {Show(o.Hours)})");
        // The match is exact, including case, so "Idle" is refused although "idle" is a name; the
        // message lists the accepted ones.
        if (Array.IndexOf(AutoplayStrategy.Names, o.Strategy) < 0) problems.Add($"--strategy must be one of {string.Join(", ", AutoplayStrategy.Names)} (got '{o.Strategy}')");
        if (!(o.IdleMinutes >= 1 && o.IdleMinutes <= 24 * 60)) problems.Add($"--idle-minutes must be from 1 to 1440 (got {Show(o.IdleMinutes)})");
        if (!(o.OfflineEvery >= 1 && o.OfflineEvery <= 24 * 60)) problems.Add($"--offline-every must be from 1 to 1440 (got {Show(o.OfflineEvery)})");
        // Unlike the two minute ranges above, this one starts at 0, so closing the game and
        // starting it again with no time away is allowed. The top is 7 * 24 * 60 = 10080, one
        // week.
        if (!(o.OfflineMinutes >= 0 && o.OfflineMinutes <= 7 * 24 * 60)) problems.Add($"--offline-minutes must be from 0 to 10080 (got {Show(o.OfflineMinutes)})");
        if (!(o.TapRate >= 0 && o.TapRate <= 1)) problems.Add($"--tap-rate must be from 0 to 1 (got {Show(o.TapRate)})");
        // Null means the option was not given and is fine; a blank name is reported here, before
        // anything tries to use it as a path.
        foreach (var (name, file) in new[] { ("--csv", o.Csv), ("--chart", o.Chart), ("--report", o.Report), ("--data-dir", o.DataDir) })
            if (file != null && string.IsNullOrWhiteSpace(file)) problems.Add($"{name} needs a file or folder name");
        return o;
    }

    /// <summary>
    /// True only when the user typed the option: the pattern fails both for a missing result (null)
    /// and for one the parser filled in itself.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);
}
