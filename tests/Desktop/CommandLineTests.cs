using Busway.Desktop;

namespace Busway.Tests.Desktop;

public class CommandLineTests
{
    private static (CommandLine.Outcome Outcome, string Error) Parse(string args)
    {
        var error = new StringWriter();
        var outcome = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), new StringWriter(), error);
        return (outcome, error.ToString());
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames")]
    [InlineData("--frames x")]
    [InlineData("--frames 0")]
    [InlineData("--frames -5")]
    [InlineData("--seconds 3")]
    [InlineData("--headless --seconds -1")]
    [InlineData("--headless --seconds 10 --screenshot a.png")]
    [InlineData("--cloud-dir")]
    [InlineData("--strategy cheapest")]
    [InlineData("--autoplay --strategy greedy")]
    [InlineData("--edit-routes City_99")]
    [InlineData("--edit-routes ../City_01")]
    [InlineData("--edit-routes City_01 --autoplay")]
    [InlineData("--headless --seconds 1e17")]
    [InlineData("--headless --seconds 1,5")]
    [InlineData("--headless --seconds NaN")]
    [InlineData("--headless --seconds Infinity")]
    [InlineData("--frames 10 --screenshot /etc/passwd/shot.png")]
    [InlineData("--frames 10 --realtime")]
    [InlineData("--frames 99999999999")]
    [InlineData("--seed 1.5")]
    [InlineData("--headless --seconds 1 --data-dir /etc/passwd")]
    [InlineData("--headless --seconds 1 --cloud-dir /etc/passwd/cloud")]
    [InlineData("--headless --seconds 10 --fine-rate 72")]
    [InlineData("--headless --seconds 10 --fine-steps --fine-rate 10")]
    public void Bad_options_give_the_usage_on_standard_error_and_code_2(string args)
    {
        var (outcome, error) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("Usage:", error);
    }

    [Theory]
    [InlineData("--frames x", "--frames takes a whole number such as 240 (got 'x')")]
    [InlineData("--seed 2147483648", "--seed takes a whole number such as 7 (got '2147483648')")]
    [InlineData("--restore-backup one", "--restore-backup takes a whole number such as 1 (got 'one')")]
    [InlineData("simulate --hours two", "--hours takes a number such as 4 (got 'two')")]
    [InlineData("simulate --tap-rate NaN", "--tap-rate takes a number such as 0.5 (got 'NaN')")]
    [InlineData("--headless --seconds 1 --data-dir /etc/passwd", "--data-dir: /etc/passwd is a file, not a folder")]
    [InlineData("--headless --seconds 1 --cloud-dir /etc/passwd/cloud", "--cloud-dir: /etc/passwd is a file, so no folder can be made under it")]
    public void The_message_names_the_option_and_what_it_takes(string args, string message)
    {
        var (_, error) = Parse(args);
        Assert.Contains("busway: " + message, error);
        Assert.DoesNotContain("System.", error);
    }

    [Fact]
    public void Good_options_are_all_carried_through()
    {
        var (outcome, error) = Parse("--headless --seconds 90 --report --autoplay --seed 7 --data-dir /tmp/x --cloud-dir /tmp/synced");
        Assert.Equal("", error);
        var o = outcome.Options!;
        Assert.True(o.Headless && o.Report && o.Autoplay);
        Assert.Equal(90, o.Seconds);
        Assert.Equal(1.5, Parse("--headless --seconds 1.5").Outcome.Options!.Seconds);
        Assert.Equal(1e6, Parse("--headless --seconds 1e6").Outcome.Options!.Seconds);
        Assert.Equal(7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("/tmp/synced", o.ToGameOptions().CloudDir);

        var window = Parse("--frames 240 --screenshot shot.png").Outcome.Options!;
        Assert.Equal(240, window.Frames);
        Assert.Equal("shot.png", window.Screenshot);
        Assert.False(window.Headless);

        var editor = Parse("--edit-routes City_01").Outcome.Options!;
        Assert.Equal("City_01", editor.EditRoutes);
        Assert.Equal("City_01", editor.ToGameOptions().EditRoutes);
        Assert.True(editor.WindowWidth > editor.WindowHeight, "the editor opens a wide window");
    }
}
