/*
 * Builds interface objects in code by creating a scene object, giving it a RectLayout and adding
 * the visible components. Labels and buttons are built on Node, which positions a box by its
 * centre, while cards hang from their top edge and stretched objects take insets from their
 * parent's sides. Helpers return either the scene object, for adding children, or the main
 * component, for further changes by the caller. The shared colours are kept here too.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.Content;

/// <summary>Small helpers for the scene builders: widgets with their layout in one call.</summary>
public static class UiFactory
{
    /// <summary>
    /// Anchors are fractions of the parent's size, with x running rightwards and y upwards, so 1 in
    /// y is the top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<RectLayout>().Stretch();
        return obj;
    }

    /// <summary>
    /// The pivot is the box's centre, so position must include half the size to line up an edge: a
    /// 260 wide box anchored Left at x = 24 + 130 begins 24 from the parent's left edge.
    /// </summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<RectLayout>().Place(anchor, Center, position, size);
        return obj;
    }

    /// <summary>
    /// The insets run left, bottom, right, top; with the defaults the object fills its parent.
    /// </summary>
    public static SceneObject Stretched(string name, SceneObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<RectLayout>().Stretch(left, bottom, right, top);
        return obj;
    }

    /// <summary>A white rounded card of <paramref name="width"/> by <paramref name="height"/> hung from the top of its parent, <paramref name="top"/> below it (the rows of the settings menu).</summary>
    public static SceneObject Card(string name, SceneObject parent, float width, float top, float height)
    {
        var card = new SceneObject(name, parent.Transform);
        // The top value goes in unchanged as the y offset, so callers pass a negative number to
        // move the card down.
        card.AddComponent<RectLayout>().Place(Top, Top, new Vector2(0, top), new Vector2(width, height));
        Image(card, Palette.White, 20f);
        return card;
    }

    public static Image Image(SceneObject obj, Color color, float corner = 0f)
    {
        // In a type position the name Image means the component, not this method, because C#
        // ignores methods when it looks up a type.
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    public static Text Label(string name, SceneObject parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = Node(name, parent, anchor, position, box);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? caption = null,
        float fontSize = 22f, Color? captionColor = null)
    {
        var obj = Node(name, parent, anchor, position, size);
        // The corner follows the shorter side: a 112 by 58 button gets 58 * 0.3 = 17.4. The image
        // sits on the button's own object, so callers can fetch it and override the radius.
        Image(obj, color, corner: Math.Min(size.X, size.Y) * 0.3f);
        var button = obj.AddComponent<Button>();
        if (caption != null)
        {
            // The caption box is 8 narrower and 4 lower than the button, leaving 4 at each side
            // and 2 above and below.
            var label = Label("Text", obj, caption, fontSize, captionColor ?? Palette.Ink, Center, Vector2.Zero, size - new Vector2(8, 4), bold: true);
            // The caption lies over the button, so it must not take the taps meant for it.
            label.RaycastTarget = false;
        }
        return button;
    }
}

/// <summary>The interface's own colours, beside the button palette: ink, panels and the backdrop.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromBytes(47, 53, 66);
    public static readonly Color SoftInk = Color.FromBytes(116, 125, 140);
    /// <summary>Gains and bonuses written on a light panel: the button greens are too pale to read there.</summary>
    public static readonly Color GoodInk = Color.FromBytes(30, 132, 73);
    public static readonly Color Panel = Color.FromBytes(250, 248, 244);
    public static readonly Color PanelEdge = Color.FromBytes(228, 224, 216);
    /// <summary>
    /// The alpha of 0.45 lets the scene show through behind an open menu.
    /// </summary>
    public static readonly Color Backdrop = new(0.1f, 0.12f, 0.16f, 0.45f);
    public static readonly Color Cover = Color.FromBytes(255, 214, 165);
    public static readonly Color CoverDeep = Color.FromBytes(255, 177, 120);
    public static readonly Color White = Color.White;
}
