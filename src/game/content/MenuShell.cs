using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>
/// A menu's objects: the root (its canvas, the backdrop's canvas group and a dimming image that closes the
/// menu when tapped), the panel (the second canvas group, which slides), its title bar and a scrolling list.
/// </summary>
public sealed class MenuShell
{
    /// <summary>Panel area in reference units: above the bottom bar, below the balance display.</summary>
    public const float PanelBottom = 104f, PanelTopInset = 112f, PanelSideInset = 14f;
    public const float ListWidth = 540f - 2 * PanelSideInset - 24f;
    public const float PanelMaxWidth = 540f - 2 * PanelSideInset;

    public required SceneObject Root { get; init; }
    public required Menu_OpenClose Menu { get; init; }
    public required SceneObject Panel { get; init; }
    public required Text Title { get; init; }

    /// <summary>The scrolling list: add rows to <see cref="Content"/> top-down with <see cref="AddRow"/>.</summary>
    public required ScrollView List { get; init; }
    public required RectLayout Content { get; init; }

    /// <summary>The area between the title bar and the panel's bottom, for menus that do not scroll.</summary>
    public required SceneObject Body { get; init; }

    private float nextRowTop;

    /// <summary>Adds a row of the given height under the previous one and grows the list.</summary>
    public SceneObject AddRow(string name, float height, float gap = 10f)
    {
        var row = new SceneObject(name, Content.Transform);
        row.AddComponent<RectLayout>().Place(Top, Top, new Vector2(0, -nextRowTop), new Vector2(ListWidth, height));
        nextRowTop += height + gap;
        Content.OffsetMin = new Vector2(Content.OffsetMin.X, -nextRowTop);
        return row;
    }

    /// <summary>Height of the title bar above <see cref="Body"/>, and the body's inset from the panel's bottom.</summary>
    public const float HeaderHeight = 76f, BodyBottomInset = 12f;

    /// <summary>
    /// For a window whose body holds fixed-depth contents down to <paramref name="bodyDepth"/> below the body's
    /// top: a window too short for them shrinks the panel rather than cutting the lowest ones off.
    /// </summary>
    public void KeepContentWhole(float bodyDepth) =>
        Panel_FitContent.Add(Panel, HeaderHeight + bodyDepth + BodyBottomInset + 12f);

    /// <summary>A quiet line in the middle of a menu that has nothing to offer yet.</summary>
    public void ShowEmptyNote(string text) =>
        Label("Empty Note", Body, text, 24, Palette.SoftInk, Center, new Vector2(0, 40), new Vector2(ListWidth - 40, 120));

    public static MenuShell Create(int id, string name, string title, int sortOrder = 40)
    {
        var root = UiFactory.Canvas(name, sortOrder);
        root.AddComponent<CanvasGroup>();
        var dim = Image(root, Palette.Backdrop);
        var closer = root.AddComponent<Button>();
        closer.ShowsPressedState = false;
        var menu = root.AddComponent<Menu_OpenClose>();
        menu.id = id;
        closer.OnClick += () => Menu_Controller.instance.Menu_Toggle(id);
        _ = dim;

        var panel = Stretched("Panel", root, PanelSideInset, PanelBottom, PanelSideInset, PanelTopInset);
        // In a wide window the panel keeps its portrait width, centred, instead of stretching its rows apart.
        panel.GetComponent<RectLayout>()!.MaxWidth = PanelMaxWidth;
        panel.AddComponent<CanvasGroup>();
        Image(panel, Palette.Panel, corner: 26f);
        // The panel swallows taps so that only the backdrop closes the menu.
        panel.AddComponent<Button>().ShowsPressedState = false;
        panel.Transform.LocalPosition = new Vector3(0, menu.pos_Close, 0);

        var header = Node("Header", panel, Top, new Vector2(0, -34), new Vector2(540 - 2 * PanelSideInset, 68));
        header.GetComponent<RectLayout>()!.Stretch(0, 0, 0, 0);
        header.GetComponent<RectLayout>()!.AnchorMin = new Vector2(0, 1);
        header.GetComponent<RectLayout>()!.OffsetMin = new Vector2(0, -68);
        header.GetComponent<RectLayout>()!.OffsetMax = Vector2.Zero;
        var titleText = Label("Title", header, title, 30, Palette.Ink, Left, new Vector2(24 + 150, -2), new Vector2(300, 50), TextAnchor.MiddleLeft, bold: true);
        var close = Button("Close", header, Right, new Vector2(-38, -2), new Vector2(46, 46), Colours_Chinese.button_Red, "X", 22, Palette.White);
        close.GetComponent<Image>()!.CornerRadius = 23f;
        close.OnClick += () => Menu_Controller.instance.Menu_Toggle(id);

        // A hairline under the title bar keeps the list from running into it as it scrolls.
        var rule = new SceneObject("Rule", header.Transform);
        var ruleLayout = rule.AddComponent<RectLayout>();
        ruleLayout.AnchorMin = Vector2.Zero;
        ruleLayout.AnchorMax = new Vector2(1, 0);
        ruleLayout.OffsetMin = new Vector2(18, -1);
        ruleLayout.OffsetMax = new Vector2(-18, 1);
        Image(rule, Palette.PanelEdge).RaycastTarget = false;

        var body = Stretched("Body", panel, 12, BodyBottomInset, 12, HeaderHeight);
        var list = Stretched("List", body);
        var scroll = list.AddComponent<ScrollView>();
        var content = new SceneObject("Content", list.Transform);
        var layout = content.AddComponent<RectLayout>();
        layout.AnchorMin = new Vector2(0, 1);
        layout.AnchorMax = new Vector2(1, 1);
        layout.Pivot = new Vector2(0.5f, 1);
        layout.OffsetMin = Vector2.Zero;
        layout.OffsetMax = Vector2.Zero;
        scroll.Content = layout;

        return new MenuShell { Root = root, Menu = menu, Panel = panel, Title = titleText, List = scroll, Content = layout, Body = body };
    }
}
