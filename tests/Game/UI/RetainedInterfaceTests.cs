using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game;

namespace Busway.Tests.Game.UI;

/// <summary>
/// The kept draw list against a plain walk of the whole widget tree, frame after frame of a played game: menus
/// opening, closing and scrolling, signs and planes pinned to the moving city, texts and bars changing.
/// Any change that fails to mark its widget shows up here as a difference.
/// </summary>
public sealed class RetainedInterfaceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-retained-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_kept_draw_list_matches_a_full_walk_through_a_played_game()
    {
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        DataFolder.Use(folder);
        Prefs.Use(new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName)));
        using var app = GameApp.Create(new GameOptions
        {
            DataDir = folder,
            LogToConsole = false,
            Autoplay = true,
            Seed = 11,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        var world = app.World;
        world.ScreenSize = new Vector2(540, 960);
        var host = new HeadlessHost(world);
        var expected = new List<UiDrawItem>();

        int relayouts = 0, frames = 0;
        for (; frames < 60 * 150; frames++)
        {
            if (frames == 60 * 100) world.ScreenSize = new Vector2(720, 1000);
            host.Step();
            int before = world.Ui.Relayouts;
            var kept = world.Ui.CollectDrawList();
            relayouts += world.Ui.Relayouts - before;
            PlainWalk.Collect(world, expected);
            Assert.True(expected.Count == kept.Count, $"frame {frames}: {kept.Count} items kept, {expected.Count} in the tree");
            for (int i = 0; i < kept.Count; i++)
            {
                var (k, e) = (kept[i], expected[i]);
                if (!ReferenceEquals(k.Graphic, e.Graphic) || !Near(k.ScreenRect, e.ScreenRect) || k.ClipRect != e.ClipRect
                    || MathF.Abs(k.Alpha - e.Alpha) > 1e-4f || k.BlocksRaycasts != e.BlocksRaycasts || k.Scale != e.Scale)
                    Assert.Fail($"frame {frames}, item {i} ({e.Graphic.SceneObject.Path}): kept {k.ScreenRect} {k.ClipRect} a{k.Alpha}, tree {e.ScreenRect} {e.ClipRect} a{e.Alpha}");
            }
        }
        // The game did change its interface, and did not change all of it on every frame.
        Assert.InRange(relayouts, 10, frames - 1);
    }

    // Items moved with their parent rather than laid out again may differ by rounding, far below a pixel.
    private static bool Near(UiRect a, UiRect b) =>
        MathF.Abs(a.X - b.X) < 1e-2f && MathF.Abs(a.Y - b.Y) < 1e-2f && MathF.Abs(a.Width - b.Width) < 1e-2f && MathF.Abs(a.Height - b.Height) < 1e-2f;
}

/// <summary>The whole widget tree walked from the canvases down, as it lays out now, with nothing kept.</summary>
internal static class PlainWalk
{
    public static void Collect(World world, List<UiDrawItem> into)
    {
        into.Clear();
        var ui = world.Ui;
        var root = ui.CanvasRect;
        foreach (var canvas in ui.Canvases)
            if (canvas.IsActiveAndEnabled) Walk(ui, canvas.SceneObject, root, UiScaling.Identity, ui.ToScreen(root), 1f, true, into);
    }

    private static void Walk(UiSystem ui, SceneObject obj, UiRect parent, UiScaling scaling, UiRect clip, float alpha, bool raycasts, List<UiDrawItem> into)
    {
        if (!obj.ActiveSelf) return;
        var layout = obj.GetComponent<RectLayout>();
        var group = obj.GetComponent<CanvasGroup>();
        var scroll = obj.GetComponent<ScrollView>();
        if (layout != null && layout.Hidden) return;
        var local = parent;
        if (layout != null)
        {
            local = layout.ResolveUnscaled(parent);
            var s = obj.Transform.LocalScale;
            if (s.X != 1f || s.Y != 1f) scaling = scaling.Then(layout.PivotPoint(local), new Vector2(s.X, s.Y));
        }
        var rect = scaling.Apply(local);
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            raycasts &= group.BlocksRaycasts;
        }
        foreach (var c in obj.Components)
            if (c is Graphic g && g.Enabled)
                into.Add(new UiDrawItem { Graphic = g, ScreenRect = ui.ToScreen(rect), ClipRect = clip, Alpha = alpha, BlocksRaycasts = raycasts, Scale = MathF.Abs(scaling.Scale.Y) });
        if (scroll != null) clip = clip.Intersect(ui.ToScreen(rect));
        foreach (var child in obj.Transform.Children) Walk(ui, child.SceneObject, local, scaling, clip, alpha, raycasts, into);
    }
}
