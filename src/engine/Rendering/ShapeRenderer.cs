using System.Numerics;

namespace Busway.Engine.Rendering;

public enum ShapeKind { Box, Cylinder, Sphere, Plane, Cone }

/// <summary>
/// A coloured solid drawn at its object's placement: a unit shape (box of edge 1, cylinder and cone of
/// diameter 1 and height 1 standing on their base's centre, sphere of diameter 1, plane of 1 x 1 facing up)
/// scaled by <see cref="Size"/> and the transform.
/// </summary>
/// <remarks>
/// A change of the fields or of the world placement is reported to the world's <see cref="RenderableSet"/>,
/// so that a renderer which keeps still geometry uploaded only redoes what changed.
/// </remarks>
public sealed class ShapeRenderer : Component, ITransformWatcher
{
    private ShapeKind shape = ShapeKind.Box;
    private Vector3 size = Vector3.One;
    private Vector3 offset;
    private Color color = Color.White;
    private RenderableSet? set;

    public ShapeKind Shape { get => shape; set { if (shape == value) return; shape = value; Changed(); } }
    public Vector3 Size { get => size; set { if (size == value) return; size = value; Changed(); } }
    public Vector3 Offset { get => offset; set { if (offset == value) return; offset = value; Changed(); } }
    public Color Color { get => color; set { if (color == value) return; color = value; Changed(); } }

    /// <summary>The renderer's own data for this shape (its placement, the batch it sits in).</summary>
    public object? RendererState { get; set; }

    /// <summary>Whether the shape is among the world's drawn shapes now.</summary>
    public bool IsDrawn => set != null;

    internal int SetIndex = -1;
    internal bool QueuedAsChanged;

    protected override void OnEnable()
    {
        set = World.Current.Renderables;
        set.Add(this);
        Transform.AddWatcher(this);
    }

    protected override void OnDisable()
    {
        Transform.RemoveWatcher(this);
        var was = set;
        set = null;
        was?.Remove(this);
    }

    void ITransformWatcher.TransformChanged() => Changed();

    private void Changed() => set?.MarkChanged(this);
}

/// <summary>A text placed in the world that always faces the camera (earnings popups, signs).</summary>
public sealed class WorldLabel : Component
{
    public string Text = "";
    public float Height = 1.5f;
    public Color Color = Color.White;
    public Color Outline = new(0.18f, 0.2f, 0.26f, 1f);

    /// <summary>Multiplies the colour's alpha, for fading labels.</summary>
    public float Alpha = 1f;

    protected override void OnEnable() => World.Current.Renderables.AddLabel(this);
    protected override void OnDisable() => World.Current.Renderables.RemoveLabel(this);
}

/// <summary>
/// What the desktop draws: every enabled shape, label and particle emitter, kept as they are switched on and
/// off. With <see cref="TrackChanges"/> on, it also lists the shapes that appeared, vanished, moved or changed
/// since the renderer last took the list; off (headless), that costs nothing.
/// </summary>
public sealed class RenderableSet
{
    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<WorldLabel> labels = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<ShapeRenderer> changed = new();
    private bool trackChanges;

    public IReadOnlyList<ShapeRenderer> Shapes => shapes;
    public IReadOnlyList<WorldLabel> Labels => labels;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Turned on by a renderer that keeps shapes between frames; turning it on lists every drawn shape once.</summary>
    public bool TrackChanges
    {
        get => trackChanges;
        set
        {
            if (trackChanges == value) return;
            trackChanges = value;
            foreach (var s in changed) s.QueuedAsChanged = false;
            changed.Clear();
            if (value) foreach (var s in shapes) MarkChanged(s);
        }
    }

    /// <summary>Moves the shapes changed since the last call into the list (once each); check <see cref="ShapeRenderer.IsDrawn"/> for the vanished.</summary>
    public void TakeChanges(List<ShapeRenderer> into)
    {
        for (int i = 0; i < changed.Count; i++) changed[i].QueuedAsChanged = false;
        into.AddRange(changed);
        changed.Clear();
    }

    internal void MarkChanged(ShapeRenderer s)
    {
        if (!trackChanges || s.QueuedAsChanged) return;
        s.QueuedAsChanged = true;
        changed.Add(s);
    }

    internal void Add(ShapeRenderer s)
    {
        s.SetIndex = shapes.Count;
        shapes.Add(s);
        MarkChanged(s);
    }

    internal void Remove(ShapeRenderer s)
    {
        int i = s.SetIndex;
        if (i < 0 || i >= shapes.Count || shapes[i] != s) return;
        var last = shapes[^1];
        shapes[i] = last;
        last.SetIndex = i;
        shapes.RemoveAt(shapes.Count - 1);
        s.SetIndex = -1;
        MarkChanged(s);
    }
    internal void AddLabel(WorldLabel l) => labels.Add(l);
    internal void RemoveLabel(WorldLabel l) => SwapRemove(labels, l);
    internal void AddEmitter(ParticleEmitter e) => emitters.Add(e);
    internal void RemoveEmitter(ParticleEmitter e) => SwapRemove(emitters, e);

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
