using System.Numerics;

namespace Busway.Engine.Rendering;

public enum ShapeKind { Box, Cylinder, Sphere, Plane, Cone }

/// <summary>
/// A coloured solid drawn at its object's placement: a unit shape (box of edge 1, cylinder and cone of
/// diameter 1 and height 1 standing on their base's centre, sphere of diameter 1, plane of 1 x 1 facing up)
/// scaled by <see cref="Size"/> and the transform.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Color Color = Color.White;

    protected override void OnEnable() => World.Current.Renderables.Add(this);
    protected override void OnDisable() => World.Current.Renderables.Remove(this);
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

/// <summary>What the desktop draws: every enabled shape, label and particle emitter, kept as they are switched on and off.</summary>
public sealed class RenderableSet
{
    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<WorldLabel> labels = new();
    private readonly List<ParticleEmitter> emitters = new();

    public IReadOnlyList<ShapeRenderer> Shapes => shapes;
    public IReadOnlyList<WorldLabel> Labels => labels;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(ShapeRenderer s) => shapes.Add(s);
    internal void Remove(ShapeRenderer s) => SwapRemove(shapes, s);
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
