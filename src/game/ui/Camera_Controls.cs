using System.Numerics;
using Busway.Engine;
using Busway.Game.Routes;

namespace Busway.Game.UI;

/// <summary>
/// Pans the camera rig: a drag moves the pan target, the rig glides after it (each frame a fixed share of
/// the remaining way), and the target stays inside the city's panning rectangle. Touches that are on a
/// widget belong to the interface and neither pan nor let the rig glide.
/// </summary>
public sealed class Camera_Controls : Component
{
    public const float MinX = -150f, MaxX = 140f, MinZ = -120f, MaxZ = 120f;

    /// <summary>Beyond this distance from the centre an idle rig is drawn home.</summary>
    public const float FarAway = 10000f;

    /// <summary>The pan speeds are per pixel of a screen this tall; a taller window pans less per pixel.</summary>
    public const float ReferenceScreenHeight = 960f;

    /// <summary>The desktop host sets this so the rig follows the mouse's raw movement instead of finger 0.</summary>
    public static bool UseMouseControls;

    /// <summary>Pan per unit of mouse movement.</summary>
    public float pc_PanSpeed = 0.09f;

    /// <summary>Pan per pixel of finger movement.</summary>
    public float mobile_PanSpeed = 0.09f;

    /// <summary>Rate per second at which the rig glides to its pan target.</summary>
    public float PanTime = 8f;
    public Vector3 vector_WorldCenter;

    private Vector3 vector_NewPosition;

    /// <summary>Where the rig is gliding to, in its parent's frame.</summary>
    public Vector3 PanTarget => vector_NewPosition;

    /// <summary>Sends the rig gliding to a point (in its parent's frame), as a drag there would; the panning limits still hold.</summary>
    public void PanTo(Vector3 target)
    {
        var goal = new Vector3(target.X, vector_NewPosition.Y, target.Z);
        if (goal == vector_NewPosition) return;
        vector_NewPosition = goal;
        HooksIdle = false;
        // The glide is the same in one long frame as in many short ones only while its goal stays put: a
        // long frame must not begin with a goal that the frames of 1/60 s would have followed as it moved.
        GameTime.DueIn(0);
    }

    private Transform? followed;

    /// <summary>The object the rig keeps under the camera, until the player drags the city; null when none.</summary>
    public Transform? Followed => followed;

    /// <summary>Keeps the camera on an object (a line's bus) until the player drags the city; null stops.</summary>
    public void Follow(Transform? target)
    {
        followed = target;
        if (target != null) HooksIdle = false;
    }

    protected override void Update()
    {
        if (followed != null) KeepFollowing();
        if (UseMouseControls) MoveCameraPC();
        else MoveCameraMobile();
        // At rest on its goal, following nothing and untouched, the rig stays where it is until a touch, a new goal,
        // something to follow or a move from elsewhere: the hook rests until one of them.
        if (AtRest())
        {
            RestUntilInput();
            RestUntilMoved(Transform);
        }
    }

    private bool AtRest()
    {
        var goal = vector_NewPosition;
        if (followed != null || Transform.LocalPosition != goal) return false;
        var input = World.Current.Input;
        return input.TouchCount == 0 && !input.MouseButtonHeld
            && goal.X >= MinX && goal.X <= MaxX && goal.Z >= MinZ && goal.Z <= MaxZ
            && Vector3.Distance(Transform.Position, vector_WorldCenter) <= FarAway;
    }

    // A drag of the city (not of a widget) hands the camera back to the player.
    private void KeepFollowing()
    {
        var world = World.Current;
        var input = world.Input;
        bool dragging = UseMouseControls
            ? input.MouseButtonHeld && input.MouseAxes != Vector2.Zero && !world.Ui.IsPointerOverWidget()
            : input.TouchCount > 0 && input.GetTouch(0).DeltaPosition != Vector2.Zero && !world.Ui.IsPointerOverWidget(input.GetTouch(0).FingerId);
        if (dragging || followed!.SceneObject.IsDestroyed || !followed.SceneObject.ActiveInHierarchy)
        {
            followed = null;
            return;
        }
        PanTo(followed.Position);
    }

    public void MoveCameraMobile()
    {
        var world = World.Current;
        var input = world.Input;
        float dt = GameTime.DeltaSeconds;
        bool down = input.TouchCount > 0;
        if (!down && ReturnHomeIfLost(dt)) return;
        if (down)
        {
            var movement = input.GetTouch(0).DeltaPosition;
            if (RestsWith(movement)) return;
            for (int i = 0; i < input.TouchCount; i++)
                if (world.Ui.IsPointerOverWidget(input.GetTouch(i).FingerId)) return;
            Pan(movement, mobile_PanSpeed);
        }
        Glide(dt);
    }

    /// <summary>The same with the mouse: the held left button drags, the raw axes move the target.</summary>
    public void MoveCameraPC()
    {
        var world = World.Current;
        var input = world.Input;
        float dt = GameTime.DeltaSeconds;
        bool held = input.MouseButtonHeld;
        if (!held && ReturnHomeIfLost(dt)) return;
        if (held)
        {
            if (RestsWith(input.MouseAxes)) return;
            if (world.Ui.IsPointerOverWidget()) return;
            Pan(input.MouseAxes, pc_PanSpeed);
        }
        Glide(dt);
    }

    private bool ReturnHomeIfLost(float dt)
    {
        if (Vector3.Distance(Transform.Position, vector_WorldCenter) <= FarAway) return false;
        Transform.LocalPosition = RouteMath.Lerp(Transform.LocalPosition, vector_WorldCenter, RouteMath.GlideShare(1f, dt));
        return true;
    }

    // A finger (or the held button) that does not move, with the rig resting on a target inside the limits: the
    // pan would leave the target as it is to the bit and the glide would not move, so it makes no difference
    // whether the touch is on a widget, and the hit test is not asked. (A target of -0 is not taken for resting:
    // taking away a zero would make it +0.)
    private bool RestsWith(Vector2 movement)
    {
        var goal = vector_NewPosition;
        return movement.X == 0f && movement.Y == 0f
            && goal.X >= MinX && goal.X <= MaxX && goal.Z >= MinZ && goal.Z <= MaxZ
            && !IsNegativeZero(goal.X) && !IsNegativeZero(goal.Z)
            && Transform.LocalPosition == goal;
    }

    private static bool IsNegativeZero(float value) => BitConverter.SingleToInt32Bits(value) == int.MinValue;

    private void Pan(Vector2 movement, float speed)
    {
        float perPixel = speed * ReferenceScreenHeight / MathF.Max(1f, World.Current.ScreenSize.Y);
        vector_NewPosition.X -= movement.X * perPixel;
        vector_NewPosition.Z -= movement.Y * perPixel;
    }

    private void Glide(float dt)
    {
        vector_NewPosition.X = Math.Clamp(vector_NewPosition.X, MinX, MaxX);
        vector_NewPosition.Z = Math.Clamp(vector_NewPosition.Z, MinZ, MaxZ);
        // At rest on its target the glide would set the position it has.
        var at = Transform.LocalPosition;
        if (at == vector_NewPosition) return;
        Transform.LocalPosition = RouteMath.Lerp(at, vector_NewPosition, RouteMath.GlideShare(PanTime, dt));
    }
}
