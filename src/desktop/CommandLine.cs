/*
 * Turns the argument array into an Outcome in stages: the System.CommandLine tree splits and
 * converts the arguments, HostOptions collects the values, and Check applies the ranges and the
 * rules between options. The number parsers judge only the form of a value. Messages from the
 * parse and from Check share one list, and Fail prints it when it is not empty. The path helpers
 * look at the disk but create nothing there.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Busway.Desktop;

/// <summary>
/// Reads the options. Anything the program cannot act on (an unknown option, a value that is not a number,
/// a count below one, options that need each other) is a usage error: message and usage on standard
/// error, exit code 2, before anything starts.
/// </summary>
public static class CommandLine
{
    public const int UsageError = 2;

    /// <summary>What to run: a game (Options), a simulation (Simulate), or nothing with the exit code.</summary>
    public readonly record struct Outcome(HostOptions? Options, int ExitCode, Simulate.SimulateOptions? Simulate = null);

    /// <summary>
    /// Writes only to the two writers passed in and leaves starting the game or simulation to the
    /// caller. When Options and Simulate are both null, the caller has only the exit code to act
    /// on: 0 after help, UsageError after a mistake.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, saves and the log", HelpName = "DIR" };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then quit", HelpName = "N", CustomParser = WholeNumber("--frames", "240") };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this file", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, as fast as possible" };
        var seconds = new Option<double>("--seconds") { Description = "Game time a headless run covers", HelpName = "N", CustomParser = Number("--seconds", "90 or 1.5") };
        var fineSteps = new Option<bool>("--fine-steps") { Description = "Step a headless --seconds run in 1/60 s frames rather than fast-forward ones of up to 0.25 s" };
        // Hidden keeps an option out of the help text; it is still parsed and checked like the
        // others.
        var fineRate = new Option<int>("--fine-rate") { Description = "With --fine-steps: frames a second (30 to 240) instead of 60", HelpName = "N", CustomParser = WholeNumber("--fine-rate", "72"), Hidden = true };
        var report = new Option<bool>("--report") { Description = "Print the game state as JSON at the end" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player buy what it can afford" };
        var strategy = new Option<string?>("--strategy") { Description = "With --autoplay: best-return (default), cheapest, save-for-best or idle", HelpName = "NAME" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", HelpName = "N", CustomParser = WholeNumber("--seed", "7") };
        var restoreBackup = new Option<int>("--restore-backup") { Description = "Put backup N back (1 the newest, as the settings list them), then start", HelpName = "N", CustomParser = WholeNumber("--restore-backup", "1") };
        var realTime = new Option<bool>("--realtime") { Description = "With --headless, run no faster than the clock", Hidden = true };
        var cloudDir = new Option<string?>("--cloud-dir") { Description = "Folder for the cloud saved game (default: DIR/cloud of the data folder)", HelpName = "DIR" };
        var editRoutes = new Option<string?>("--edit-routes") { Description = "Open a city's routes in the route editor (City_01, ...)", HelpName = "CITY" };
        var size = new Option<string?>("--size") { Description = "Window size at start, WIDTHxHEIGHT", HelpName = "WxH", Hidden = true };

        var root = new RootCommand("Busway: run the bus lines of a growing city.")
        {
            dataDir, frames, screenshot, headless, seconds, fineSteps, fineRate, report, autoplay, strategy, seed, cloudDir, editRoutes, size, realTime, restoreBackup,
        };
        var simulate = new Simulate.SimulateCommandLine();
        root.Subcommands.Add(simulate.Command);
        // Both commands run through this parser's outcome; the actions only mark a plain parse, so that a
        // root with a sub-command does not ask for one.
        root.SetAction(_ => 0);
        simulate.Command.SetAction(_ => 0);

        // Parsing runs no action, so the result can be inspected first and its errors reported in
        // this program's own format.
        var result = root.Parse(args);
        var problems = new List<string>();
        foreach (var e in result.Errors) problems.Add(e.Message);

        if (problems.Count == 0 && result.Action is HelpAction)
        {
            WriteUsage(root, output);
            return new Outcome(null, 0);
        }
        // An action that belongs to neither command comes from an option that acts by itself, so
        // the library runs it and supplies the exit code.
        if (problems.Count == 0 && result.Action != null && result.Action != root.Action && result.Action != simulate.Command.Action)
        {
            // The built-in version option.
            return new Outcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        // Has to come before any value is read: a number parser that failed has returned a
        // placeholder 0, which must not pass for input.
        if (problems.Count > 0) return Fail(root, problems, error);
        if (result.CommandResult.Command == simulate.Command)
        {
            // Read adds its own complaints to the same list, and the simulation is handed on only
            // if there are none.
            var simulation = simulate.Read(result, problems);
            return problems.Count > 0 ? Fail(root, problems, error) : new Outcome(null, 0, simulation);
        }
        // Null stands for an option that was not given. That keeps --frames 0 apart from no
        // --frames at all, so Check can refuse the zero instead of overlooking it.
        var options = new HostOptions
        {
            DataDir = result.GetValue(dataDir),
            Frames = Given(result, frames) ? result.GetValue(frames) : null,
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Seconds = Given(result, seconds) ? result.GetValue(seconds) : null,
            FineSteps = result.GetValue(fineSteps),
            FineRate = Given(result, fineRate) ? result.GetValue(fineRate) : null,
            Report = result.GetValue(report),
            RealTime = result.GetValue(realTime),
            RestoreBackup = Given(result, restoreBackup) ? result.GetValue(restoreBackup) : null,
            Autoplay = result.GetValue(autoplay),
            Strategy = result.GetValue(strategy),
            Seed = Given(result, seed) ? result.GetValue(seed) : null,
            CloudDir = result.GetValue(cloudDir),
            EditRoutes = result.GetValue(editRoutes),
        };
        options = Check(options, result.GetValue(size), problems);
        return problems.Count > 0 ? Fail(root, problems, error) : new Outcome(options, 0);
    }

    /// <summary>
    /// Prints one line per problem, then a blank line and the usage, all to the error writer, so
    /// standard output stays free of it.
    /// </summary>
    private static Outcome Fail(RootCommand root, List<string> problems, TextWriter error)
    {
        foreach (var p in problems) error.WriteLine("busway: " + p);
        error.WriteLine();
        WriteUsage(root, error);
        return new Outcome(null, UsageError);
    }

    /// <summary>
    /// An option left out has either no result or an implicit one made for its default; both give
    /// false here.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>
    /// Adds a message for a broken rule and carries on, so one run can report several: --fine-rate
    /// 10 alone is told both that it needs --fine-steps and that 10 is below 30. The returned
    /// options count only if the list stays empty.
    /// </summary>
    private static HostOptions Check(HostOptions o, string? size, List<string> problems)
    {
        if (o.RestoreBackup is int b && (b < 1 || b > Busway.Game.Core.Backups.Kept))
            problems.Add($"--restore-backup takes a backup number from 1 (the newest) to {Busway.Game.Core.Backups.Kept} (got {b})");
        if (o.Frames is int f && f < 1) problems.Add($"--frames must be at least 1 (got {f})");
        // Written as a negated range, so whatever fails either comparison is refused: 0 is out,
        // 0.5 and exactly MaxSeconds are in.
        if (o.Seconds is double s && !(s > 0 && s <= MaxSeconds)) problems.Add($"--seconds must be a positive number of at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (got {s.ToString(CultureInfo.InvariantCulture)})");
        if (o.Seconds != null && !o.Headless) problems.Add("--seconds only goes with --headless");
        // The rules form a chain: --fine-rate needs --fine-steps, which needs --seconds, which
        // needs --headless. This one tests only for --seconds, because the rule above already
        // reports a missing --headless.
        if (o.FineSteps && o.Seconds == null) problems.Add("--fine-steps only goes with --headless --seconds N");
        if (o.FineRate is int rate && !o.FineSteps) problems.Add("--fine-rate only goes with --fine-steps");
        if (o.FineRate is int r && (r < 30 || r > 240)) problems.Add($"--fine-rate takes 30 to 240 frames a second (got {r})");
        // Together with the next rule this makes a headless run have exactly one end, either a
        // time or a frame count.
        if (o.Headless && o.Seconds == null && o.Frames == null) problems.Add("--headless needs --seconds N (or --frames N)");
        if (o.Headless && o.Seconds != null && o.Frames != null) problems.Add("--headless takes --seconds or --frames, not both");
        if (o.RealTime && !o.Headless) problems.Add("--realtime only goes with --headless");
        if (o.Headless && o.Screenshot != null) problems.Add("--screenshot needs a window; it does not go with --headless");
        // A blank name is caught first, since the folder check resolves the path and an empty one
        // cannot be resolved. The two folder options below follow the same order.
        if (o.Screenshot != null && string.IsNullOrWhiteSpace(o.Screenshot)) problems.Add("--screenshot needs a file name");
        else if (o.Screenshot != null && ScreenshotFolderProblem(o.Screenshot) is string where) problems.Add(where);
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir)) problems.Add("--data-dir needs a folder");
        else if (o.DataDir != null && FolderProblem("--data-dir", o.DataDir) is string dataWhere) problems.Add(dataWhere);
        if (o.CloudDir != null && string.IsNullOrWhiteSpace(o.CloudDir)) problems.Add("--cloud-dir needs a folder");
        else if (o.CloudDir != null && FolderProblem("--cloud-dir", o.CloudDir) is string cloudWhere) problems.Add(cloudWhere);
        // The comparison is exact, so city_01 is refused where City_01 is accepted.
        if (o.EditRoutes != null && Array.IndexOf(Busway.Game.Content.GameScenes.Cities, o.EditRoutes) < 0)
            problems.Add($"--edit-routes takes one of {string.Join(", ", Busway.Game.Content.GameScenes.Cities)} (got '{o.EditRoutes}')");
        if (o.EditRoutes != null && o.Autoplay) problems.Add("--edit-routes does not go with --autoplay");
        // The editor's panel and the routes want a wide window; --size still decides when given.
        if (o.EditRoutes != null && size == null) return o with { WindowWidth = 1100, WindowHeight = 860 };
        if (o.Strategy != null && !o.Autoplay) problems.Add("--strategy only goes with --autoplay");
        if (o.Strategy != null && Array.IndexOf(Busway.Game.Autoplay.AutoplayStrategy.Names, o.Strategy) < 0)
            problems.Add($"--strategy must be one of {string.Join(", ", Busway.Game.Autoplay.AutoplayStrategy.Names)} (got '{o.Strategy}')");
        // Without --size the window keeps the sizes HostOptions starts with.
        if (size == null) return o;
        if (!TryParseSize(size, out int w, out int h))
        {
            problems.Add($"--size must look like 400x700, each side from 100 to 8192 (got '{size}')");
            return o;
        }
        // SizeGiven is set only here, so the route editor's own default size above does not count
        // as the user's choice.
        return o with { WindowWidth = w, WindowHeight = h, SizeGiven = true };
    }

    /// <summary>Game time a headless run may cover: about eleven days, a few hours of machine time.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>
    /// A parser of a finite number in the one fixed format ("1,5" is no number here rather than fifteen or one and
    /// a half), whose error names the option rather than a type.
    /// </summary>
    internal static Func<ArgumentResult, double> Number(string option, string example) => result =>
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Spaces and thousands separators are left out on purpose, while the exponent is allowed:
        // 1e3 reads as 1000.
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // TryParse alone would let through NaN, and 1e999 as infinity; the finite test turns both
        // into errors.
        if (double.TryParse(text, style, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)) return value;
        result.AddError($"{option} takes a number such as {example} (got '{text}')");
        return 0;
    };

    /// <summary>A parser of a whole number in the fixed format, whose error names the option rather than a type.</summary>
    internal static Func<ArgumentResult, int> WholeNumber(string option, string example) => result =>
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Signs pass, so -5 is a valid whole number here and a range is for the caller to check.
        // 3.0 and 3000000000 both fail, the second because it overflows an int.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        result.AddError($"{option} takes a whole number such as {example} (got '{text}')");
        return 0;
    };

    /// <summary>Why a folder option cannot be used (it or a folder above it is a file), or null.</summary>
    private static string? FolderProblem(string option, string path)
    {
        // The remaining tests use the full path, so a relative folder is judged against the
        // current directory.
        if (UnusablePath(option, path, out string full) is string unusable) return unusable;
        if (File.Exists(full)) return $"{option}: {full} is a file, not a folder";
        // The path itself was tested just above, so the walk starts at its parent. A folder that
        // does not exist yet is no problem; only a file in its way is.
        return FileAbove(Path.GetDirectoryName(full)) is string at ? $"{option}: {at} is a file, so no folder can be made under it" : null;
    }

    /// <summary>Why the screenshot cannot be written where asked (its folder lies under a file), or null.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        // Only the folders above the picture are examined, so a picture already at that path
        // raises no complaint.
        if (UnusablePath("--screenshot", path, out string full) is string unusable) return unusable;
        return FileAbove(Path.GetDirectoryName(full)) is string at ? $"--screenshot: {at} is a file, so no picture can be written under it" : null;
    }

    /// <summary>
    /// Returns the complaint, or null with the resolved path in full. After a complaint full is
    /// empty and must not be used.
    /// </summary>
    private static string? UnusablePath(string option, string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            full = "";
            return $"{option}: '{path}' is not a usable path ({e.Message})";
        }
    }

    /// <summary>The file met walking up from <paramref name="folder"/> before any folder that exists, or null.</summary>
    private static string? FileAbove(string? folder)
    {
        // Goes up one level at a time until the root, where GetDirectoryName gives null. If /tmp/a
        // is a file, /tmp/a/b/c is tried first, then /tmp/a/b, and /tmp/a is returned.
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            // Whatever lies above an existing folder must be folders too, so the search can end
            // here.
            if (Directory.Exists(at)) return null;
            if (File.Exists(at)) return at;
        }
        return null;
    }

    /// <summary>
    /// For 400x700 the x is at index 3, which leaves 400 and 700 to parse. Both sides must lie
    /// within 100 to 8192; on false the out values may be partly filled and are not to be used.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Refuses text with no x (index -1) and text that starts with one (index 0), where the
        // width would be missing.
        if (x <= 0) return false;
        // Digits only: a sign or a space fails, and so does 400x700x2, because its second part
        // still holds an x.
        var style = NumberStyles.None;
        return int.TryParse(text.AsSpan(0, x), style, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), style, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }

    /// <summary>
    /// Lets the library produce the help by parsing and running --help. Both writers are set to the
    /// same target, so the text goes to standard output for a help request and to standard error
    /// after a mistake.
    /// </summary>
    private static void WriteUsage(RootCommand root, TextWriter to) =>
        root.Parse("--help").Invoke(new InvocationConfiguration { Output = to, Error = to });
}
