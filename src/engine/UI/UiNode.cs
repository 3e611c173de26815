using System.Numerics;
using System.Runtime.CompilerServices;

namespace Busway.Engine.UI;

/// <summary>
/// What the interface kept of one widget object from the last time it laid it out: what it was laid out
/// with, where its share of the draw list sits, and whether it, or something below it, changed since.
/// </summary>
/// <remarks>
/// A change to a widget (its layout, its transform's position or scale, its group, its components, its
/// active flag, its children) marks its node dirty and every node above it as having a dirty child, the way
/// transforms mark their world matrices. The next collection then lays out only the dirty widgets and what
/// lies below them; a clean widget laid out with the same parent rectangle, scaling, clip, alpha and touch
/// flag copies its previous share of the draw list instead.
/// A node's share is stored relative to its parent's: an ancestor copied whole keeps every share inside
/// it valid, so a later change deep inside still finds its clean siblings where they were.
/// </remarks>
internal sealed class UiNode
{
    public readonly UiSystem Ui;
    public readonly SceneObject Object;

    /// <summary>The widget itself changed: it must be laid out again, and so must everything below it.</summary>
    public bool SelfDirty = true;

    /// <summary>Something below the widget changed; the widget itself may be reused once that part is redone.</summary>
    public bool ChildDirty = true;

    /// <summary>Stamped when the node is laid out; the shares of its children are relative to that lay-out.</summary>
    public int Epoch;

    /// <summary>
    /// The <see cref="Epoch"/> of the node's last lay-out, which a move of its share leaves alone: a child whose
    /// <see cref="ParentEpoch"/> is this one still sits at its relative place in the share, moved or not.
    /// </summary>
    public int SharesEpoch;

    /// <summary>The parent's <see cref="Epoch"/> (or the collection's, for a canvas) when this share was placed.</summary>
    public int ParentEpoch = -1;

    public int RelativeItem, ItemCount, RelativeArea, AreaCount;
    public UiLayoutInputs Inputs;

    /// <summary>Counts the changes to the widget itself (see <see cref="MarkSelf"/>), so a kept rectangle can tell it still stands.</summary>
    public int Changes;

    /// <summary>
    /// The widget's rectangle and scaling as last resolved, and what they were resolved from: the interface's
    /// canvas stamp, the widget's own change count, its parent and the parent's <see cref="ResolvedVersion"/>
    /// (unless the chain began here, at a canvas or a root).
    /// </summary>
    public UiRect ResolvedRect;
    public UiScaling ResolvedScaling;
    public int ResolvedCanvasStamp = -1, ResolvedChanges, ResolvedParentVersion;
    public Transform? ResolvedParent;
    public UiNode? ResolvedParentNode;
    public bool ResolvedAtTop;

    /// <summary>Some kept value was worked out from this widget's rectangle: its changes move the interface's <see cref="UiSystem.WatchedChanges"/>.</summary>
    public bool Watched;

    /// <summary>The interface's <see cref="UiSystem.WatchedChanges"/> when <see cref="CanvasRect"/> was last found standing all the way up.</summary>
    public int ChainCheckedAt = -1;

    /// <summary>The rectangle on the canvas (its scaling applied) for <see cref="ResolvedVersion"/> <see cref="CanvasRectVersion"/>.</summary>
    public UiRect CanvasRect;
    public int CanvasRectVersion = -1;

    /// <summary>Moves on only when a resolve gives a different rectangle or scaling, so what was worked out from it stays valid otherwise.</summary>
    public int ResolvedVersion;

    /// <summary>What the widget's children are laid out with: its rectangle, scaling, clip, alpha and touch flag.</summary>
    public UiLayoutInputs Below;

    /// <summary>The widget's own items at the start of its share, and whether its own scroll area follows them.</summary>
    public int OwnItems;
    public bool OwnArea;

    /// <summary>
    /// The object's first layout, group and scroll view and its graphics, looked up once: they change only when such a
    /// component is added (components go only with their object), which <see cref="ComponentChanged"/> hears.
    /// </summary>
    public RectLayout? Layout;
    public CanvasGroup? Group;
    public ScrollView? Scroll;

    /// <summary>Its graphic, when it has one; with several, the components are gone through in order.</summary>
    public Graphic? FirstGraphic;
    public bool ManyGraphics;
    public bool PartsKnown;

    /// <summary>Its layout was hidden: neither it nor anything below it was drawn.</summary>
    public bool Hidden;

    /// <summary>Its items were moved rather than laid out (<see cref="Moves"/> times since it was): the nodes below are out of date.</summary>
    public bool Moved;
    public int Moves;

    public UiNode(UiSystem ui, SceneObject obj)
    {
        Ui = ui;
        Object = obj;
    }

    /// <summary>
    /// Tells the interface that the object's own widget changed. An object never laid out nor resolved (new,
    /// or below something hidden) has no node: its parent's node is marked instead, which lays it out afresh.
    /// </summary>
    internal static void MarkChanged(SceneObject? obj)
    {
        if (obj == null) return;
        var node = obj.UiNode;
        if (node == null)
        {
            var parent = obj.Transform.Parent;
            node = parent?.SceneObject.UiNode;
            if (node == null) return;
        }
        node.MarkSelf();
    }

    /// <summary>Tells the interface when a component that shapes what it draws is added, enabled or disabled.</summary>
    internal static void ComponentChanged(Component component)
    {
        if (component is RectLayout or CanvasGroup or ScrollView or Graphic)
        {
            if (component.SceneObject.UiNode is { } node) node.PartsKnown = false;
            MarkChanged(component.SceneObject);
        }
        // A canvas decides where the rectangles below it are resolved from, enabled or not.
        else if (component is Canvas) component.SceneObject.World.Ui.OnCanvasAttached();
    }

    /// <summary>The world anchor on this widget, if any: a change to the widget wakes it when its placement rests.</summary>
    public WorldAnchor? Anchor;

    internal void MarkSelf()
    {
        SelfDirty = true;
        Changes++;
        Anchor?.Wake();
        if (Watched) Ui.OnWatchedChanged();
        Ui.OnWidgetChanged();
        // All the way up (a dirty child under a node not walked last time must still reach the canvas).
        for (var t = Object.Transform.Parent; t != null; t = t.Parent)
        {
            var above = t.SceneObject.UiNode;
            if (above != null) above.ChildDirty = true;
        }
    }
}

/// <summary>What a widget is laid out with: its parent's rectangle and scaling, the clip, the alpha and whether it may take touches.</summary>
internal struct UiLayoutInputs
{
    public UiRect Parent;
    public UiScaling Scaling;
    public UiRect Clip;
    public float Alpha;
    public bool Raycasts;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool SameAs(in UiLayoutInputs o) =>
        Parent.SameAs(o.Parent) && Clip.SameAs(o.Clip) && Alpha == o.Alpha && Raycasts == o.Raycasts
        && Scaling.Scale == o.Scaling.Scale && Scaling.Offset == o.Scaling.Offset;

    /// <summary>
    /// Whether the other inputs are these moved or faded: the parent rectangle of the same size (elsewhere only
    /// when nothing below clips, so the clip may differ too), the same scale and touch flag, and an alpha that
    /// scales from one above 0 to another. <paramref name="step"/> is the move in canvas units and
    /// <paramref name="fade"/> the factor on every alpha below.
    /// </summary>
    public readonly bool MovedOrFaded(in UiLayoutInputs o, bool nothingClipsBelow, out Vector2 step, out float fade)
    {
        step = default;
        fade = 1f;
        if (Parent.Width != o.Parent.Width || Parent.Height != o.Parent.Height || Scaling.Scale != o.Scaling.Scale || Raycasts != o.Raycasts) return false;
        if (Alpha != o.Alpha)
        {
            if (!(Alpha > 0f) || !(o.Alpha > 0f) || !float.IsFinite(o.Alpha)) return false;
            fade = o.Alpha / Alpha;
        }
        step = new Vector2(o.Parent.X - Parent.X, o.Parent.Y - Parent.Y) * Scaling.Scale + (o.Scaling.Offset - Scaling.Offset);
        if (!float.IsFinite(step.X) || !float.IsFinite(step.Y)) return false;
        if (nothingClipsBelow) return true;
        return step == Vector2.Zero && Clip.SameAs(o.Clip);
    }
}
