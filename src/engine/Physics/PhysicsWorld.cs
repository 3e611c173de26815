using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Engine.Physics;

/// <summary>An axis-aligned box (in the object's frame, scaled by it) that rays can strike, on one layer.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override void OnEnable() => World.Current.Physics.Add(this);
    protected override void OnDisable() => World.Current.Physics.Remove(this);
}

public readonly record struct RaycastHit(SceneObject SceneObject, BoxCollider Collider, Vector3 Point, float Distance);

public sealed class PhysicsWorld
{
    private readonly List<BoxCollider> colliders = new();

    internal void Add(BoxCollider c) => colliders.Add(c);
    internal void Remove(BoxCollider c) => colliders.Remove(c);

    /// <summary>The nearest collider struck within the distance on the layers of the mask (bit n = layer n).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (!Intersect(c, ray, out float distance) || distance > best) continue;
            best = distance;
            hit = new RaycastHit(c.SceneObject, c, ray.Origin + ray.Direction * distance, distance);
            found = true;
        }
        return found;
    }

    private static bool Intersect(BoxCollider c, Ray ray, out float distance)
    {
        // Test in the collider's own frame, where the box is axis-aligned.
        // An object scaled to nothing on an axis has no inverse and no volume: nothing can strike it.
        if (!Matrix4x4.Invert(c.Transform.LocalToWorld, out var toLocal)) { distance = 0; return false; }
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var through = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var direction = through - origin;
        var min = c.Center - c.Size * 0.5f;
        var max = c.Center + c.Size * 0.5f;
        float tMin = 0f, tMax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0; return false; }
        }
        // Local parameter equals world distance because the world direction has unit length.
        distance = tMin;
        return true;
    }
}
