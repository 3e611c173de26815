using Busway.Engine;
using Busway.Game.Income;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Income;

/// <summary>The player's hold of the view on a coin or a plane: how long it lasts and when it may come back.</summary>
public class TapIncomeViewTests : IDisposable
{
    private readonly TestWorld t = new();

    public TapIncomeViewTests()
    {
        t.LoadFixture("Fixture", _ => { });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    // Frames of 1, 6 and 15 sixtieths of a second: 4 s are 240 sixtieths, and the rest 8 s more.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(15)]
    public void The_hold_lasts_its_patience_and_the_rest_after_it_at_any_frame_length(int sixtieths)
    {
        t.Host.FrameSeconds = (float)(sixtieths * (double)HeadlessHost.DefaultFrameSeconds);
        t.World.MaxFrameSeconds = 1f;
        var view = new TapIncome_View();
        view.Ask();
        int frames = 0, ended = -1;
        while (frames < 400 && ended < 0)
        {
            t.Step();
            frames++;
            // The frame that runs out still pans.
            Assert.True(view.Tick());
            if (!view.IsPanning) ended = frames;
        }
        Assert.Equal(240 / sixtieths, ended);
        Assert.Equal(t.World.Time.TimeSeconds, t.World.Time.NextDue, 6);

        // Resting: asking again does nothing until 8 s after the end.
        int rest = 0;
        while (rest < 1000)
        {
            view.Ask();
            if (view.IsPanning) break;
            t.Step();
            rest++;
            Assert.False(view.Tick());
        }
        Assert.Equal(480 / sixtieths, rest);
    }
}
