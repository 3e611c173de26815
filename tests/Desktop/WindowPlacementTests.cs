using Busway.Desktop;
using Busway.Engine.Prefs;
using Busway.Tests.Support;

namespace Busway.Tests.Desktop;

/// <summary>The window's remembered placement: stored and read back, and brought onto the screens present.</summary>
public class WindowPlacementTests
{
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowPlacement, ScreenArea[], WindowPlacement> Cases => new()
    {
        // Where it was, on a screen it fits: unchanged.
        { new(100, 80, 540, 960, false), new[] { Left }, new(100, 80, 540, 960, false) },
        // Half off the right edge: moved back on.
        { new(1700, 80, 540, 960, false), new[] { Left }, new(1380, 80, 540, 960, false) },
        // On a second screen that is gone: brought onto the one left, at the nearest place.
        { new(2500, 100, 540, 900, true), new[] { Left }, new(1380, 100, 540, 900, true) },
        // On the second screen, which is still there.
        { new(2500, 100, 540, 900, false), new[] { Left, Right }, new(2500, 100, 540, 900, false) },
        // Smaller than the minimum, above the top edge: grown, with room for a title bar.
        { new(10, -200, 100, 100, false), new[] { Left }, new(10, 32, 400, 700, false) },
        // Taller than the screen: cut to it.
        { new(0, 0, 800, 2000, false), new[] { Right }, new(1920, 32, 800, 992, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_placement_is_kept_on_a_screen_and_never_below_the_minimum(WindowPlacement stored, ScreenArea[] screens, WindowPlacement expected)
    {
        Assert.Equal(expected, stored.ClampTo(screens, 400, 700));
    }

    [Fact]
    public void It_survives_the_preference_store_and_is_absent_on_a_first_start()
    {
        using var t = new TestWorld();
        Assert.Null(WindowPlacement.Load());
        new WindowPlacement(-30, 44, 812, 702, true).Store();
        Assert.True(Prefs.Save());
        Prefs.Use(PreferenceStore.Load(PreferenceStore.DefaultPath));
        Assert.Equal(new WindowPlacement(-30, 44, 812, 702, true), WindowPlacement.Load());
    }
}
