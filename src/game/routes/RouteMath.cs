using System.Numerics;
using System.Runtime.CompilerServices;

namespace Busway.Game.Routes;

/// <summary>
/// The vector and rotation helpers the buses are driven with, in single precision. They carry the exact
/// clamping and tolerance rules the routes were tuned with, so nothing here defers to the library's own
/// variants where those differ.
/// </summary>
public static class RouteMath
{
    /// <summary>Two points closer than 0.00001 count as the same point; this is that distance squared.</summary>
    public const float PointEqualitySqr = 9.99999944e-11f;

    public static bool PointsEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PointEqualitySqr;

    /// <summary>From <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return target;
        return current + delta * (maxDistance / distance);
    }

    /// <summary>
    /// <see cref="MoveTowards(Vector3, Vector3, float)"/> with the distance between the two points already known
    /// (<see cref="Vector3.Distance"/> of them, which is the length of the way from either end): the same point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance, float distance)
    {
        if (distance <= maxDistance || distance == 0f) return target;
        return current + (target - current) * (maxDistance / distance);
    }

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// The share of the way a glide of <paramref name="ratePerSecond"/> x dt covers in a frame of dt, such that
    /// a frame of 1/60 s covers exactly rate/60 and any run of frames covers what the 1/60 s frames of the same
    /// time would: a camera eases alike at every frame rate, and long frames do not overshoot.
    /// </summary>
    public static float GlideShare(float ratePerSecond, float dt)
    {
        float perFrame = Clamp01(ratePerSecond / 60f);
        return perFrame >= 1f ? 1f : 1f - MathF.Pow(1f - perFrame, dt * 60f);
    }

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when the range is empty.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// The rotation whose forward axis (+z) points along the direction with its up axis as near world up as
    /// the direction allows. A zero direction gives no rotation; a vertical one keeps +x as its right.
    /// </summary>
    public static Quaternion LookRotation(Vector3 direction) => LookRotation(direction, direction.Length());

    /// <summary><see cref="LookRotation(Vector3)"/> with the direction's length already known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion LookRotation(Vector3 direction, float length)
    {
        if (length < 1e-12f) return Quaternion.Identity;
        var forward = direction / length;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float rightLength = right.Length();
        right = rightLength < 1e-6f ? Vector3.UnitX : right / rightLength;
        var up = Vector3.Cross(forward, right);
        return Quaternion.Normalize(FromBasis(right, up, forward));
    }

    // The rotation of the matrix whose rows are right, up and forward, worked out step for step as
    // Quaternion.CreateFromRotationMatrix does, without building the matrix (a bus turns at every fixed step).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float trace = r.X + u.Y + f.Z;
        Quaternion q = default;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            q.W = s * 0.5f;
            s = 0.5f / s;
            q.X = (u.Z - f.Y) * s;
            q.Y = (f.X - r.Z) * s;
            q.Z = (r.Y - u.X) * s;
        }
        else if (r.X >= u.Y && r.X >= f.Z)
        {
            float s = MathF.Sqrt(1f + r.X - u.Y - f.Z);
            float inverse = 0.5f / s;
            q.X = 0.5f * s;
            q.Y = (r.Y + u.X) * inverse;
            q.Z = (r.Z + f.X) * inverse;
            q.W = (u.Z - f.Y) * inverse;
        }
        else if (u.Y > f.Z)
        {
            float s = MathF.Sqrt(1f + u.Y - r.X - f.Z);
            float inverse = 0.5f / s;
            q.X = (u.X + r.Y) * inverse;
            q.Y = 0.5f * s;
            q.Z = (f.Y + u.Z) * inverse;
            q.W = (f.X - r.Z) * inverse;
        }
        else
        {
            float s = MathF.Sqrt(1f + f.Z - r.X - u.Y);
            float inverse = 0.5f / s;
            q.X = (f.X + r.Z) * inverse;
            q.Y = (f.Y + u.Z) * inverse;
            q.Z = 0.5f * s;
            q.W = (r.Y - u.X) * inverse;
        }
        return q;
    }

    /// <summary>Normalised blend from a to b along the shorter arc, t clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion RotateBlend(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var blended = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float lengthSqr = blended.LengthSquared();
        return lengthSqr < 1e-20f ? Quaternion.Identity : Quaternion.Multiply(blended, 1f / MathF.Sqrt(lengthSqr));
    }

    /// <summary>The quadratic curve from start to end with the corner node as its control point.</summary>
    public static Vector3 QuadraticCurve(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        float u = 1f - t;
        return u * u * start + 2f * t * u * control + t * t * end;
    }

    /// <summary>
    /// A corner's curve end points: from the corner towards the node before it by the entry distance and
    /// towards the node after it by the exit distance, never beyond either neighbour.
    /// </summary>
    public static (Vector3 Start, Vector3 End) CurveEndPoints(Vector3 corner, Vector3 before, Vector3 after, float entryDistance, float exitDistance) =>
        (MoveTowards(corner, before, entryDistance), MoveTowards(corner, after, exitDistance));
}
