using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>
/// The kept layout on a small tree at the reference resolution (1 unit = 1 pixel): a change lays out the
/// changed widget and what is below it once, an unchanged tree is never laid out again, and touches land
/// on what is drawn now after a scroll or while a panel slides or pops.
/// </summary>
public class RetainedUiTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly List<string> clicks = new();
    private SceneObject panel = null!;
    private readonly SceneObject[] rows = new SceneObject[3];
    private ScrollView list = null!;

    public RetainedUiTests()
    {
        t.World.ScreenSize = new Vector2(540, 960);
        t.LoadFixture("Fixture", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();

            // A panel of three rows, each a button with a label: 1 + 3 x 2 widgets.
            panel = new SceneObject("Panel", canvas.Transform);
            panel.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(400, 300));
            panel.AddComponent<CanvasGroup>();
            for (int i = 0; i < rows.Length; i++)
            {
                var row = rows[i] = Row(panel.Transform, "Row " + i, new Vector2(0, -100 * i), new Vector2(380, 90));
                row.GetComponent<RectLayout>()!.AnchorMin = row.GetComponent<RectLayout>()!.AnchorMax = new Vector2(0.5f, 1f);
            }

            // A 200-unit window over ten 60-unit rows, low on the screen.
            var view = new SceneObject("List", canvas.Transform);
            view.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(300, 200));
            list = view.AddComponent<ScrollView>();
            var content = new SceneObject("Content", view.Transform);
            var layout = content.AddComponent<RectLayout>();
            layout.AnchorMin = new Vector2(0, 1);
            layout.AnchorMax = new Vector2(1, 1);
            layout.OffsetMin = new Vector2(0, -600);
            list.Content = layout;
            for (int i = 0; i < 10; i++)
            {
                var item = Row(content.Transform, "Item " + i, new Vector2(0, -60 * i), new Vector2(280, 60));
                item.GetComponent<RectLayout>()!.AnchorMin = item.GetComponent<RectLayout>()!.AnchorMax = new Vector2(0.5f, 1f);
            }
        });
        t.Step();
        _ = t.World.Ui.CollectDrawList();
    }

    private SceneObject Row(Transform parent, string name, Vector2 topCentre, Vector2 size)
    {
        var row = new SceneObject(name, parent);
        row.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), topCentre, size);
        row.AddComponent<Image>();
        row.AddComponent<Button>().OnClick += () => clicks.Add(name);
        var label = new SceneObject("Label", row.Transform);
        label.AddComponent<RectLayout>().Stretch();
        label.AddComponent<Text>().Value = name;
        return row;
    }

    public void Dispose() => t.Dispose();

    private UiSystem Ui => t.World.Ui;

    // Widgets laid out by one collection after the change.
    private int LaidOutBy(Action change)
    {
        change();
        int before = Ui.WidgetsLaidOut;
        _ = Ui.CollectDrawList();
        return Ui.WidgetsLaidOut - before;
    }

    // A rectangle resolved once is kept until something that could move it changes; each change here must reach
    // it, so that it still lands where the draw list lays the widget out.
    [Fact]
    public void A_resolved_rectangle_follows_every_change_above_it()
    {
        var label = rows[1].Transform.GetChild(0).SceneObject;
        var text = label.GetComponent<Text>()!;
        var panelLayout = panel.GetComponent<RectLayout>()!;
        var changes = new (string What, Action Change)[]
        {
            ("panel moved by its layout", () => { panelLayout.OffsetMin += new Vector2(30, 0); panelLayout.OffsetMax += new Vector2(30, 0); }),
            ("row moved by its position", () => rows[1].Transform.LocalPosition = new Vector3(0, -15, 0)),
            ("panel scaled", () => panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1)),
            ("screen made taller", () => t.World.ScreenSize = new Vector2(540, 1200)),
            ("label moved to another row", () => label.Transform.SetParent(rows[2].Transform, keepWorldPlacement: false)),
            ("panel anchored to the bottom", () => panelLayout.AnchorMin = panelLayout.AnchorMax = new Vector2(0.5f, 0f)),
            ("panel given a new layout under a new parent", () =>
            {
                var holder = new SceneObject("Holder", panel.Transform.Parent);
                holder.AddComponent<RectLayout>().Stretch(left: 60, bottom: 10, right: 0, top: 40);
                panel.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
            }),
        };
        foreach (var (what, change) in changes)
        {
            var before = Ui.ResolveRect(label);
            Assert.Equal(before, Ui.ResolveRect(label));
            change();
            var drawn = Ui.CollectDrawList().Single(item => item.Graphic == text).ScreenRect;
            var resolved = Ui.ToScreen(Ui.ResolveRect(label));
            Assert.NotEqual(before, Ui.ResolveRect(label));
            Assert.True(Math.Abs(drawn.X - resolved.X) < 0.01f && Math.Abs(drawn.Y - resolved.Y) < 0.01f
                && Math.Abs(drawn.Width - resolved.Width) < 0.01f && Math.Abs(drawn.Height - resolved.Height) < 0.01f,
                $"{what}: resolved {resolved}, drawn {drawn}");
        }
    }

    // A kept rectangle is worked out again only where its own chain changed: a change beside it works nothing out,
    // and a parent that comes out as before leaves what lies below it standing.
    [Fact]
    public void A_resolved_rectangle_is_worked_out_again_only_where_its_chain_changed()
    {
        var label = rows[1].Transform.GetChild(0).SceneObject;
        var panelLayout = panel.GetComponent<RectLayout>()!;
        var kept = Ui.ResolveRect(label);
        int WorkedOut(Action change)
        {
            int before = Ui.RectanglesWorkedOut;
            change();
            var now = Ui.ResolveRect(label);
            Assert.Equal(Ui.ResolveRectAfresh(label), now);
            return Ui.RectanglesWorkedOut - before;
        }

        Assert.Equal(0, WorkedOut(() => { }));
        Assert.Equal(0, WorkedOut(() => rows[0].Transform.LocalPosition = new Vector3(0, -7, 0)));
        Assert.Equal(0, WorkedOut(() => list.Content!.OffsetMin += new Vector2(0, 10)));
        Assert.Equal(kept, Ui.ResolveRect(label));
        // The panel's pivot moves nothing while it is not scaled: the panel alone is worked out again.
        Assert.Equal(1, WorkedOut(() => panelLayout.Pivot = new Vector2(0.2f, 0.7f)));
        Assert.Equal(kept, Ui.ResolveRect(label));
        // Moved, it takes the row and the label with it.
        Assert.Equal(3, WorkedOut(() => panelLayout.OffsetMax += new Vector2(0, 12)));
        Assert.NotEqual(kept, Ui.ResolveRect(label));
    }

    public static TheoryData<string, int> Changes => new()
    {
        // A row alone: its label moves with it, laid out as it was.
        { "row moved", 1 },
        // A row and its label.
        { "row resized", 2 },
        { "row scaled", 2 },
        { "row hidden", 1 },
        { "row deactivated", 0 },
        { "row image disabled", 1 },
        { "label given a child", 2 },
        // Only the panel: its rows fade with it.
        { "panel faded", 1 },
        // Faded from nothing, it is laid out whole.
        { "panel shown from nothing", 7 },
        // Only the panel: its rows move with it.
        { "panel slid", 1 },
        // Only the panel: its rows are drawn as they were, in the new order.
        { "rows reordered", 1 },
        // Not layout: texts and colours are read when drawn.
        { "label text changed", 0 },
        { "row recoloured", 0 },
        { "row set to where it is", 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_the_changed_widgets_once_and_an_unchanged_tree_never(string change, int laidOut)
    {
        var row = rows[1];
        var layout = row.GetComponent<RectLayout>()!;
        Action act = change switch
        {
            "row moved" => () => row.Transform.LocalPosition = new Vector3(5, 0, 0),
            "row resized" => () => layout.OffsetMax += new Vector2(10, 0),
            "row scaled" => () => row.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1),
            "row hidden" => () => layout.Hidden = true,
            "row deactivated" => () => row.SetActive(false),
            "row image disabled" => () => row.GetComponent<Image>()!.Enabled = false,
            "label given a child" => () => new SceneObject("Badge", row.Transform.GetChild(0)).AddComponent<Image>(),
            "panel faded" => () => panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f,
            "panel shown from nothing" => () => { panel.GetComponent<CanvasGroup>()!.Alpha = 0f; _ = Ui.CollectDrawList(); panel.GetComponent<CanvasGroup>()!.Alpha = 1f; },
            "panel slid" => () => panel.Transform.LocalPosition = new Vector3(0, -40, 0),
            "rows reordered" => () => rows[2].Transform.SetSiblingIndex(0),
            "label text changed" => () => row.GetComponentInChildren<Text>()!.Value = "Other",
            "row recoloured" => () => row.GetComponent<Image>()!.Color = Color.Black,
            "row set to where it is" => () => layout.OffsetMin = layout.OffsetMin,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        Assert.Equal(0, LaidOutBy(() => { }));
        Assert.Equal(laidOut, LaidOutBy(act));
        Assert.Equal(0, LaidOutBy(() => { }));
        Assert.Equal(0, LaidOutBy(() => t.Step(3)));
    }

    // A widget's group, list and graphics are looked up once; one added later to a widget already laid out must still count.
    [Fact]
    public void A_group_a_list_or_a_graphic_added_to_a_laid_out_widget_fades_clips_or_draws()
    {
        var row = rows[1];
        var text = row.GetComponentInChildren<Text>()!;
        var second = row.AddComponent<Image>();
        Assert.Contains(Ui.CollectDrawList(), item => item.Graphic == second);
        second.Enabled = false;
        Assert.DoesNotContain(Ui.CollectDrawList(), item => item.Graphic == second);
        row.AddComponent<CanvasGroup>().Alpha = 0.25f;
        Assert.Equal(0.25f, Ui.CollectDrawList().Single(item => item.Graphic == text).Alpha);
        row.AddComponent<ScrollView>();
        var drawnRow = Ui.CollectDrawList().First(item => item.Graphic.SceneObject == row).ScreenRect;
        Assert.Equal(drawnRow, Ui.CollectDrawList().Single(item => item.Graphic == text).ClipRect);
    }

    [Fact]
    public void A_change_deep_inside_a_copied_panel_still_keeps_its_clean_siblings()
    {
        // The panel is copied whole while the list scrolls, its rows moved; afterwards a change in one row lays out only that row.
        Assert.True(LaidOutBy(() => list.ScrollTo(30, 200)) > 0);
        Assert.Equal(1, LaidOutBy(() => list.ScrollTo(60, 200)));
        Assert.Equal(1, LaidOutBy(() => rows[0].Transform.LocalPosition = new Vector3(0, 3, 0)));
        Assert.Equal(1, LaidOutBy(() => rows[2].Transform.LocalPosition = new Vector3(0, 3, 0)));
        // A moved row's label, changed afterwards, is laid out with the row.
        Assert.Equal(2, LaidOutBy(() => rows[0].GetComponentInChildren<RectLayout>()!.OffsetMin = new Vector2(2, 0)));
        // The screen changing size changes every rectangle.
        Assert.Equal(1 + 7 + 2 + 10 * 2, LaidOutBy(() => t.World.ScreenSize = new Vector2(600, 1000)));
    }

    // A widget's entry is found from the kept shares rather than by walking the draw list; after each of these
    // changes (one after another, so that moved and copied shares pile up) it must be the one the list holds.
    [Fact]
    public void A_widgets_draw_item_is_the_first_the_draw_list_holds_for_it_after_every_change()
    {
        var content = list.Content!.SceneObject;
        var item3 = content.Transform.GetChild(3).SceneObject;
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("list scrolled", () => list.ScrollTo(30, 200)),
            ("list scrolled again", () => list.ScrollTo(90, 200)),
            ("a scrolled item's label changed in size", () => item3.Transform.GetChild(0).SceneObject.GetComponent<RectLayout>()!.OffsetMin = new Vector2(4, 0)),
            ("panel slid", () => panel.Transform.LocalPosition = new Vector3(0, -40, 0)),
            ("panel slid again", () => panel.Transform.LocalPosition = new Vector3(0, -80, 0)),
            ("panel faded", () => panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f),
            ("rows reordered", () => rows[2].Transform.SetSiblingIndex(0)),
            ("row deactivated", () => rows[1].SetActive(false)),
            ("row hidden", () => rows[0].GetComponent<RectLayout>()!.Hidden = true),
            ("row image disabled", () => rows[2].GetComponent<Image>()!.Enabled = false),
            ("rows back", () => { rows[1].SetActive(true); rows[0].GetComponent<RectLayout>()!.Hidden = false; rows[2].GetComponent<Image>()!.Enabled = true; }),
            ("label moved to another row", () => rows[0].Transform.GetChild(0).SetParent(rows[1].Transform, keepWorldPlacement: false)),
            ("an item added", () => new SceneObject("Badge", item3.Transform).AddComponent<Image>()),
            ("screen resized", () => t.World.ScreenSize = new Vector2(600, 1000)),
            ("list scrolled after the resize", () => list.ScrollTo(10, 200)),
        };
        var objects = new List<SceneObject>();
        void Collect(Transform tr)
        {
            objects.Add(tr.SceneObject);
            for (int i = 0; i < tr.Children.Count; i++) Collect(tr.Children[i]);
        }
        Collect(panel.Transform.Parent!);
        foreach (var (what, change) in changes)
        {
            change();
            var items = Ui.CollectDrawList();
            foreach (var obj in objects)
            {
                int expected = items.FindIndex(item => item.Graphic.SceneObject == obj);
                bool found = Ui.TryGetDrawItem(obj, out var drawn);
                Assert.True(found == expected >= 0, $"{what}: {obj.Path} found {found}");
                if (found) Assert.True(items[expected].Graphic == drawn.Graphic && items[expected].ScreenRect.SameAs(drawn.ScreenRect)
                    && items[expected].ClipRect.SameAs(drawn.ClipRect), $"{what}: {obj.Path}");
            }
        }
    }

    // A collection after a hit test makes its touchable list from the previous one's where shares are copied; after
    // each of these changes (one after another, each followed by hit tests) a hit anywhere must be what a plain
    // search of the draw list gives.
    [Fact]
    public void A_hit_test_after_every_change_finds_the_topmost_touchable_widget_of_the_draw_list()
    {
        var content = list.Content!.SceneObject;
        var item3 = content.Transform.GetChild(3).SceneObject;
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the canvas given a group", () => panel.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>()),
            // The list holds a clip: it fades with the canvas rather than being laid out, behind a panel that drew one more.
            ("the canvas faded", () =>
            {
                panel.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
                var badge = new SceneObject("Badge", panel.Transform);
                badge.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
                badge.AddComponent<Image>();
            }),
            ("list scrolled", () => list.ScrollTo(30, 200)),
            ("a scrolled item stops taking touches", () => item3.GetComponent<Image>()!.RaycastTarget = false),
            ("list scrolled again", () => list.ScrollTo(90, 200)),
            ("the item takes touches again", () => item3.GetComponent<Image>()!.RaycastTarget = true),
            ("panel slid", () => panel.Transform.LocalPosition = new Vector3(0, -40, 0)),
            ("panel blocks no touch", () => panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = false),
            ("panel blocks touches again", () => panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = true),
            ("row 1 stops taking touches", () => rows[1].GetComponent<Image>()!.RaycastTarget = false),
            ("rows reordered", () => rows[2].Transform.SetSiblingIndex(0)),
            ("row 0 shrunk to nothing", () => rows[0].Transform.LocalScale = Vector3.Zero),
            ("row deactivated", () => rows[2].SetActive(false)),
            ("row 1 takes touches again", () => rows[1].GetComponent<Image>()!.RaycastTarget = true),
            ("rows back", () => { rows[2].SetActive(true); rows[0].Transform.LocalScale = Vector3.One; }),
            ("screen resized", () => t.World.ScreenSize = new Vector2(600, 1000)),
            ("list scrolled after the resize", () => list.ScrollTo(10, 200)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            var screen = t.World.ScreenSize;
            for (float x = 5; x < screen.X; x += 20)
            for (float y = 5; y < screen.Y; y += 20)
            {
                var point = new Vector2(x, y);
                Assert.True(TopmostTouchable(point) == Ui.HitTest(point), $"{what}: at {point}");
            }
        }
    }

    private Graphic? TopmostTouchable(Vector2 screenPoint)
    {
        var items = Ui.CollectDrawList();
        var p = new Vector2(screenPoint.X, t.World.ScreenSize.Y - screenPoint.Y);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.BlocksRaycasts && item.Graphic.RaycastTarget && item.ScreenRect.Width > 0 && item.ScreenRect.Height > 0
                && item.ScreenRect.Contains(p) && item.ClipRect.Contains(p)) return item.Graphic;
        }
        return null;
    }

    // The middle of the list's viewport; rows are 60 tall from its top at 300 (screen y from the bottom).
    private static readonly Vector2 InList = new(270, 200);

    [Fact]
    public void A_tap_after_a_scroll_lands_on_the_row_now_under_the_finger()
    {
        t.Host.Tap(InList);
        Assert.Equal("Item 1", Assert.Single(clicks));

        list.ScrollTo(120, 200);
        t.Host.Tap(InList);
        Assert.Equal("Item 3", clicks[^1]);

        // Dragged up by 60 pixels through the pointer: 60 more units scrolled, the drag itself clicks nothing.
        t.Host.PointerDown(InList);
        t.Step();
        t.Host.PointerMove(InList + new Vector2(0, 60));
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(180, list.Offset, 3);
        Assert.Equal(2, clicks.Count);
        t.Host.Tap(InList);
        Assert.Equal("Item 4", clicks[^1]);

        // A row scrolled out of the viewport takes no touch where it is drawn (clipped) above the list.
        clicks.Clear();
        t.Host.Tap(new Vector2(270, 330));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_list_scrolled_to_its_end_and_then_made_taller_keeps_its_last_row_at_the_bottom()
    {
        // Scrolled to the end of the 600-unit content in the 200-unit window, as before a resize.
        list.ScrollTo(1000, 200);
        Assert.Equal(400, list.Offset, 3);
        _ = Ui.CollectDrawList();

        // The window grows by 100 units upwards (a taller screen gives a menu's list more room): the end of
        // the content moves down to the window's new bottom rather than leaving an empty band under it.
        var view = list.GetComponent<RectLayout>()!;
        view.OffsetMax += new Vector2(0, 100);
        _ = Ui.CollectDrawList();
        Assert.Equal(300, list.Offset, 3);
        t.Host.Tap(new Vector2(270, 110));
        Assert.Equal("Item 9", Assert.Single(clicks));
        t.Host.Tap(new Vector2(270, 390));
        Assert.Equal("Item 5", clicks[^1]);

        // Shrinking it again keeps the offset, which is still inside the content.
        view.OffsetMax -= new Vector2(0, 100);
        _ = Ui.CollectDrawList();
        Assert.Equal(300, list.Offset, 3);
        Assert.Equal(0, LaidOutBy(() => { }));
    }

    [Fact]
    public void A_tap_during_a_slide_or_a_pop_lands_on_the_button_where_it_is_drawn_now()
    {
        // The panel slides up from 300 units below to its place, as menus open.
        panel.Transform.LocalPosition = new Vector3(0, -300, 0);
        t.World.Tweens.MoveLocalY(panel, 0f, 0.5f);
        t.Step(12);
        float y = panel.Transform.LocalPosition.Y;
        Assert.InRange(y, -299f, -1f);
        // Row 0's middle: the panel's top is at 940 + y, the row 90 tall from there.
        var rowZero = new Vector2(270, 940 + y - 45);
        t.Host.PointerDown(rowZero);
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Equal("Row 0", Assert.Single(clicks));

        t.Step(60);
        clicks.Clear();
        t.Host.Tap(rowZero);
        Assert.DoesNotContain("Row 0", clicks);
        clicks.Clear();
        t.Host.Tap(new Vector2(270, 940 - 45));
        Assert.Equal("Row 0", Assert.Single(clicks));

        // Popped from nothing: no touch at scale 0, the row's middle once grown back.
        clicks.Clear();
        panel.Transform.LocalScale = Vector3.Zero;
        t.Host.Tap(new Vector2(270, 940 - 45));
        Assert.Empty(clicks);
        t.World.Tweens.Scale(panel, Vector3.One, 0.2f);
        t.Step(30);
        t.Host.Tap(new Vector2(270, 940 - 45));
        Assert.Equal("Row 0", Assert.Single(clicks));
    }
}
