/*
 * Opens the fixed windows one after another in a resized city and compares resolved rectangles:
 * the panel against the room between the bars, then the widgets under it against the panel.
 * Collect gathers those widgets by walking down the tree. A separate test gives
 * Panel_FitContent.Fit plain numbers and needs no world.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>The windows whose contents stand at fixed depths keep every widget on their panel, and the panel between the balance display and the bottom bar, in tall and short windows and after a resize.</summary>
public class PanelFitTests
{
    /// <summary>
    /// The id goes to Menu_Controller and the name finds the scene object, so both must mean the
    /// same window, or the IsOpen check fails.
    /// </summary>
    private static readonly (int Id, string Root)[] FixedWindows =
    {
        (MenuIds.Settings, "Settings Menu"),
        (MenuIds.OfflineEarnings, "Offline Earnings Menu"),
        (MenuIds.RewardWindow, "Reward Menu"),
        (MenuIds.Campaign, "Campaign Menu"),
    };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Fixed_windows_stay_whole_inside_the_room(int width, int height)
    {
        using var t = new CityTestWorld();
        t.WaitForCover();
        // Resized once the panels have fitted themselves to the first window.
        t.World.ScreenSize = new Vector2(width, height);
        t.Step();
        var canvas = t.World.Ui.CanvasRect;
        foreach (var (id, rootName) in FixedWindows)
        {
            var root = t.Find(rootName);
            var menu = root.GetComponent<Menu_OpenClose>()!;
            // Toggling a window that is already open would close it, so its state is read first.
            if (!menu.IsOpen) Menu_Controller.instance.Menu_Toggle(id);
            t.StepSeconds(1.0);
            Assert.True(menu.IsOpen, rootName);

            var panel = t.World.Ui.ResolveRect(t.Find(rootName + "/Panel"));
            // Y is the lower edge and Top the upper one, with heights growing upwards. One unit of
            // slack absorbs rounding.
            Assert.True(panel.Y >= MenuShell.PanelBottom - 1f, $"{rootName} at {width}x{height} runs under the bottom bar: {panel}");
            Assert.True(panel.Top <= canvas.Height - MenuShell.PanelTopInset + 1f, $"{rootName} at {width}x{height} runs over the balance display: {panel}");

            var widgets = new List<SceneObject>();
            Collect(t.Find(rootName + "/Panel"), widgets);
            foreach (var widget in widgets)
            {
                var r = t.World.Ui.ResolveRect(widget);
                bool inside = r.X >= panel.X - 1f && r.Right <= panel.Right + 1f && r.Y >= panel.Y - 1f && r.Top <= panel.Top + 1f;
                Assert.True(inside, $"{widget.Path} at {width}x{height} hangs off its panel: {r} outside {panel}");
            }
            // Closes the window again, so that the next one is measured without it.
            Menu_Controller.instance.Menu_Toggle(id);
            t.StepSeconds(1.0);
        }
    }

    // The drawn, shown widgets: hidden rows and inactive objects take no room.
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        // Returning here drops the whole branch, so children of a hidden row are left out even
        // when they are active themselves.
        if (!obj.ActiveSelf || obj.GetComponent<RectLayout>() is { Hidden: true }) return;
        if (obj.GetComponent<Graphic>() != null) into.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    /// <summary>
    /// With a room of 504 and contents of 741, the panel is laid out 237 taller and scaled by
    /// 504/741, about 0.68, which brings it back to 504. A room of 744 is enough and changes
    /// nothing. A room of 0 also gives scale 1, so the panel does not shrink to nothing.
    /// </summary>
    [Theory]
    [InlineData(744f, 741f, 0f, 1f)]
    [InlineData(504f, 741f, 237f, 504f / 741f)]
    [InlineData(0f, 741f, 0f, 1f)]
    public void A_short_room_lays_the_panel_out_at_the_contents_height_and_shrinks_it(float room, float content, float extra, float scale)
    {
        var (e, s) = Panel_FitContent.Fit(room, content);
        Assert.Equal(extra, e, 3);
        Assert.Equal(scale, s, 4);
    }
}
