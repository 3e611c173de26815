using System.Numerics;
using Busway.Engine.UI;

namespace Busway.Engine.Tweening;

public enum TweenProperty { LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ, LocalScale, Alpha }

/// <summary>
/// One running tween. Fluent: <c>tweens.MoveLocalY(obj, 10, 0.5f).Ease(EaseKind.OutBack).Delay(1).OnComplete(...)</c>.
/// The service reuses a tween once it has finished or been cancelled, so a caller configures it where it
/// starts and does not keep it.
/// </summary>
public sealed class Tween
{
    internal SceneObject Target = null!;
    internal CanvasGroup? Group;
    internal TweenProperty Property;
    internal Vector3 From, To;
    internal float Duration, DelaySeconds;
    // Counted in double: a tween of a whole number of frames must end in its last frame whether it ran in many
    // short frames or a few long ones.
    internal double Elapsed;
    internal EaseKind EaseKind;
    internal Action? Completed;
    internal bool Started, Cancelled;

    public bool IsRunning => !Cancelled;

    public Tween Ease(EaseKind kind) { EaseKind = kind; return this; }
    public Tween Delay(float seconds) { DelaySeconds = seconds; return this; }
    public Tween OnComplete(Action callback) { Completed = callback; return this; }
    public void Cancel() => Cancelled = true;
}

/// <summary>
/// The tweening service: moves local position (or one axis), scale and a canvas group's alpha towards a value
/// over game time. The start value is taken when the tween starts, after its delay.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    // Finished tweens wait here for the next start: a bounce or a slide every few seconds allocates nothing.
    private readonly Stack<Tween> spare = new();

    public int Count => running.Count + added.Count;

    /// <summary>
    /// Float residue a tween's end may fall short by and still end in that frame: 45 frames of 1/60 s are
    /// 0.75 s however they are summed.
    /// </summary>
    public const double EndTolerance = 1e-5;

    private double nextChange = double.PositiveInfinity;

    /// <summary>
    /// Game seconds from the end of the last frame until the first tween starts after its delay (reading where
    /// it starts from) or ends with a callback; infinite when none will.
    /// </summary>
    public double SecondsUntilNextChange
    {
        get
        {
            double next = nextChange;
            // Started since the last advance: they run from the next frame on.
            foreach (var t in added)
            {
                if (t.Cancelled) continue;
                if (t.DelaySeconds > 0f) next = Math.Min(next, t.DelaySeconds);
                else if (t.Completed != null) next = Math.Min(next, t.Duration);
            }
            return next;
        }
    }

    public Tween MoveLocal(SceneObject target, Vector3 to, float seconds) => Add(target, null, TweenProperty.LocalPosition, to, seconds);
    public Tween MoveLocalX(SceneObject target, float to, float seconds) => Add(target, null, TweenProperty.LocalPositionX, new Vector3(to, 0, 0), seconds);
    public Tween MoveLocalY(SceneObject target, float to, float seconds) => Add(target, null, TweenProperty.LocalPositionY, new Vector3(0, to, 0), seconds);
    public Tween MoveLocalZ(SceneObject target, float to, float seconds) => Add(target, null, TweenProperty.LocalPositionZ, new Vector3(0, 0, to), seconds);
    public Tween Scale(SceneObject target, Vector3 to, float seconds) => Add(target, null, TweenProperty.LocalScale, to, seconds);
    public Tween Alpha(CanvasGroup group, float to, float seconds) => Add(group.SceneObject, group, TweenProperty.Alpha, new Vector3(to, 0, 0), seconds);

    /// <summary>Whether a tween that has not finished or been cancelled runs on the object.</summary>
    public bool IsTweening(SceneObject target)
    {
        foreach (var t in running) if (t.Target == target && !t.Cancelled) return true;
        foreach (var t in added) if (t.Target == target && !t.Cancelled) return true;
        return false;
    }

    /// <summary>
    /// Game seconds from the end of the last frame until every tween of the object has ended, delays included;
    /// 0 when none runs. A tween ends in the frame that reaches that moment (give or take <see cref="EndTolerance"/>).
    /// </summary>
    public double SecondsUntilDone(SceneObject target)
    {
        double left = 0;
        foreach (var t in running) if (t.Target == target && !t.Cancelled) left = Math.Max(left, Remaining(t));
        foreach (var t in added) if (t.Target == target && !t.Cancelled) left = Math.Max(left, Remaining(t));
        return left;
    }

    private static double Remaining(Tween t) => (t.Started ? 0 : Math.Max(0f, t.DelaySeconds)) + t.Duration - t.Elapsed;

    /// <summary>Cancels every tween of the object; no completion callback runs.</summary>
    public void Cancel(SceneObject target)
    {
        foreach (var t in running) if (t.Target == target) t.Cancelled = true;
        foreach (var t in added) if (t.Target == target) t.Cancelled = true;
    }

    private Tween Add(SceneObject target, CanvasGroup? group, TweenProperty property, Vector3 to, float seconds)
    {
        var tween = spare.Count > 0 ? spare.Pop() : new Tween();
        tween.Target = target;
        tween.Group = group;
        tween.Property = property;
        tween.From = default;
        tween.To = to;
        tween.Duration = Math.Max(0f, seconds);
        tween.Elapsed = 0;
        tween.DelaySeconds = 0f;
        tween.EaseKind = default;
        tween.Completed = null;
        tween.Started = false;
        tween.Cancelled = false;
        added.Add(tween);
        return tween;
    }

    internal void Advance(float dt)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        double next = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Cancelled || t.Target.IsDestroyed) { t.Cancelled = true; continue; }
            double step = dt;
            if (!t.Started)
            {
                if (t.DelaySeconds > 0f)
                {
                    t.DelaySeconds -= dt;
                    if (t.DelaySeconds > EndTolerance)
                    {
                        next = Math.Min(next, t.DelaySeconds);
                        continue;
                    }
                    step = Math.Max(0f, -t.DelaySeconds); // the rest of the frame counts towards the tween
                }
                t.Started = true;
                t.From = Read(t);
            }
            t.Elapsed += step;
            bool ended = t.Duration <= 0f || t.Elapsed >= t.Duration - EndTolerance;
            float k = ended ? 1f : (float)(t.Elapsed / t.Duration);
            Write(t, Ease.Evaluate(t.EaseKind, k));
            if (ended)
            {
                t.Cancelled = true;
                t.Completed?.Invoke();
            }
            // Only an end that calls back changes anything at once: without a callback, the value at each frame's
            // end is the same in long frames as in short ones.
            else if (t.Completed != null) next = Math.Min(next, t.Duration - t.Elapsed);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Cancelled)
            {
                running[kept++] = t;
                continue;
            }
            // Dropped so that a reused tween does not keep a destroyed object or a callback alive.
            t.Target = null!;
            t.Group = null;
            t.Completed = null;
            spare.Push(t);
        }
        running.RemoveRange(kept, running.Count - kept);
        nextChange = next;
    }

    private static Vector3 Read(Tween t)
    {
        var p = t.Target.Transform.LocalPosition;
        return t.Property switch
        {
            TweenProperty.LocalScale => t.Target.Transform.LocalScale,
            TweenProperty.Alpha => new Vector3(t.Group!.Alpha, 0, 0),
            _ => p,
        };
    }

    private static void Write(Tween t, float e)
    {
        var transform = t.Target.Transform;
        var value = t.From + (t.To - t.From) * e;
        var p = transform.LocalPosition;
        switch (t.Property)
        {
            case TweenProperty.LocalPosition: transform.LocalPosition = value; break;
            case TweenProperty.LocalPositionX: transform.LocalPosition = new Vector3(t.From.X + (t.To.X - t.From.X) * e, p.Y, p.Z); break;
            case TweenProperty.LocalPositionY: transform.LocalPosition = new Vector3(p.X, t.From.Y + (t.To.Y - t.From.Y) * e, p.Z); break;
            case TweenProperty.LocalPositionZ: transform.LocalPosition = new Vector3(p.X, p.Y, t.From.Z + (t.To.Z - t.From.Z) * e); break;
            case TweenProperty.LocalScale: transform.LocalScale = value; break;
            case TweenProperty.Alpha: t.Group!.Alpha = t.From.X + (t.To.X - t.From.X) * e; break;
        }
    }
}
