/*
 * Measures when a held button fires, using a single button on an otherwise empty canvas. The
 * constructor builds the scene and records every firing as seconds since the press, so each test
 * presses, steps the world and reads the recorded list. Time moves only with the world's steps,
 * which is why the expected times allow for whole frames.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>The buy button's press-and-hold: when it fires while held, and what a release adds.</summary>
public class ButtonHeldTests : IDisposable
{
    private static readonly Vector2 Centre = new(270, 480);
    private readonly TestWorld t = new();
    private readonly List<double> fired = new();
    /// <summary>
    /// Must be set before the pointer goes down, since the recorded times are counted from it.
    /// </summary>
    private double pressedAt;
    private Button button = null!;

    public ButtonHeldTests()
    {
        t.LoadFixture("Held", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();
            var button = new SceneObject("Buy", canvas.Transform);
            button.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 80));
            button.AddComponent<Image>();
            this.button = button.AddComponent<Button>();
            button.AddComponent<Button_Held>().onLongClick += () => fired.Add(GameTime.TimeSeconds - pressedAt);
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private void Press()
    {
        // The finger goes down between this frame and the next.
        pressedAt = GameTime.TimeSeconds;
        t.Host.PointerDown(Centre);
    }

    [Fact]
    public void Holding_fires_at_a_quickening_pace_and_once_more_at_an_unmoved_release()
    {
        double frame = t.Host.FrameSeconds;
        Press();
        t.StepSeconds(2.5);

        // Running sums of the waits: 0.2 first, then 0.4, 0.35, 0.3 and so on, each 0.05 shorter,
        // down to 0.1.
        double[] expected = { 0.2, 0.6, 0.95, 1.25, 1.5, 1.7, 1.85, 1.95 };
        // After 1.95 seconds the wait stays at 0.05, so the remaining half second must bring more
        // than five further repeats.
        Assert.True(fired.Count > expected.Length + 5, $"only {fired.Count} repeats");
        for (int i = 0; i < expected.Length; i++)
        {
            // Each interval is a whole number of frames, so every repeat may come up to one frame later than the last.
            Assert.InRange(fired[i], expected[i] - 1e-4, expected[i] + (i + 1) * frame + 1e-4);
        }
        for (int i = expected.Length; i < fired.Count; i++)
            Assert.InRange(fired[i] - fired[i - 1], 0.05 - 1e-4, 0.05 + frame + 1e-4);

        int held = fired.Count;
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(held + 1, fired.Count);

        // A new press starts the pace over.
        fired.Clear();
        Press();
        t.StepSeconds(0.5);
        // Half a second holds only the repeat at 0.2, as the next is due at 0.6. A pace carried
        // over from the last hold would give many more.
        Assert.Single(fired);
        Assert.InRange(fired[0], 0.2 - 1e-4, 0.2 + frame + 1e-4);
    }

    [Fact]
    public void A_quick_tap_fires_once_at_release()
    {
        Press();
        // Three frames end before the first repeat at 0.2 seconds, so the single firing can come
        // only from the release.
        t.Step(3);
        Assert.Empty(fired);
        t.Host.PointerUp();
        t.Step();
        Assert.Single(fired);
    }

    [Fact]
    public void A_release_after_the_pointer_moved_adds_nothing()
    {
        Press();
        t.Step(3);
        t.Host.PointerMove(Centre + new Vector2(20, 0));
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Empty(fired);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    public void A_hold_ends_when_its_button_is_hidden_or_disabled_and_stays_ended(string how)
    {
        Press();
        // Long enough for the repeats at 0.2 and 0.6 seconds, so the hold is clearly running when
        // it is cut off.
        t.StepSeconds(0.7);
        int before = fired.Count;
        Assert.True(before >= 2);
        if (how == "hidden") button.SceneObject.SetActive(false);
        else button.Interactable = false;
        t.StepSeconds(1.0);
        // Shown or enabled again with the finger still down: the old hold does not come back.
        if (how == "hidden") button.SceneObject.SetActive(true);
        else button.Interactable = true;
        t.StepSeconds(1.0);
        t.Host.PointerUp();
        t.Step();
        // Covers the release as well: after an ended hold it adds no firing of its own.
        Assert.Equal(before, fired.Count);
    }
}
