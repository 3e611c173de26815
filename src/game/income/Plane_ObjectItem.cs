using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.Tweening;
using Busway.Engine.UI;
using Busway.Game.Core;

namespace Busway.Game.Income;

/// <summary>
/// The one plane of the city, reused for every flight. It flies straight ahead at 20 units a second for
/// <see cref="FlightSeconds"/> seconds and is gone; a tap on its button pays <see cref="gems"/> tips, shows the
/// number, and sends the plane off faster and faster for its last 10 seconds.
/// </summary>
public sealed class Plane_ObjectItem : Component
{
    public const float FlightSeconds = 30f;
    public const float CruiseSpeed = 20f;
    public const float LeavingSeconds = 10f;
    public const float TopSpeed = 80f;
    public const float Acceleration = 25f;

    public int gems = 5;
    public float speed;

    /// <summary>Seconds left of the flight, counted to a moment of game time so that it ends in the same frame however long the frames are.</summary>
    public float lifetime
    {
        get => (float)(endsAt - GameTime.TimeSeconds);
        set => endsAt = GameTime.TimeSeconds + value;
    }

    private double endsAt;
    public WorldLabel? text_Earnings;

    /// <summary>The tappable widget that follows the plane; it is shown and hidden with the plane.</summary>
    public Button? button;

    /// <summary>Shows the tips beside the button when it was tapped as a marker at the screen's edge; the label's
    /// parent is the tag that is placed there and shown.</summary>
    public Text? text_MarkerEarnings;

    private SceneObject? MarkerTag => text_MarkerEarnings?.Transform.Parent?.SceneObject;

    private bool acceleration;
    private WorldAnchor? anchor;
    private EdgeMarker? marker;
    private Plane_Manager? manager;

    /// <summary>Whether the button is waiting at the screen's edge as a marker for a plane out of sight.</summary>
    public bool IsMarked => IsFlying && marker != null && marker.ShowsMarker;

    public bool IsFlying => SceneObject.ActiveSelf;
    public bool IsLeaving => acceleration;

    /// <summary>Flying, not yet tapped, and its button on screen and not under another widget.</summary>
    public bool IsTappable => IsFlying && !acceleration && button != null && button.Enabled && button.SceneObject.ActiveInHierarchy
        && (anchor == null || anchor.OnScreen) && TapTarget.IsReachable(button.SceneObject);

    protected override void Awake()
    {
        if (button != null)
        {
            button.OnClick += ClaimEarnings;
            anchor = button.SceneObject.GetComponent<WorldAnchor>();
            marker = button.SceneObject.GetComponent<EdgeMarker>();
        }
        text_Earnings?.SceneObject.SetActive(false);
        MarkerTag?.SetActive(false);
    }

    protected override void Start()
    {
        Hide();
        manager = Plane_Manager.instance;
        if (manager != null) manager.plane = this;
    }

    /// <summary>Starts a flight from the point with the heading; refused (false) while a flight is under way.</summary>
    public bool Spawn(Vector3 pos, Vector3 rot)
    {
        if (IsFlying) return false;
        speed = CruiseSpeed;
        lifetime = FlightSeconds;
        Transform.Position = pos;
        Transform.LocalRotation = FromEuler(rot);
        // A new flight never shows the tips of the last one.
        text_Earnings?.SceneObject.SetActive(false);
        MarkerTag?.SetActive(false);
        SceneObject.SetActive(true);
        if (button != null)
        {
            button.Enabled = true;
            var obj = button.SceneObject;
            obj.Transform.LocalScale = Vector3.Zero;
            obj.SetActive(true);
            World.Current.Tweens.Cancel(obj);
            World.Current.Tweens.Scale(obj, Vector3.One, 0.75f).Ease(EaseKind.InBack);
        }
        return true;
    }

    protected override void Update()
    {
        // Gone in the frame that reaches the end of the flight (the tolerance of a timed routine).
        if (GameTime.TimeSeconds + 1e-6 >= endsAt)
        {
            Despawn();
            return;
        }
        World.Current.Time.Due(endsAt);
        float dt = GameTime.DeltaSeconds;
        if (!acceleration)
        {
            Transform.Position += Transform.Forward * (speed * dt);
            return;
        }
        // The speed-up is stepped in sixtieths of a second, so a long frame flies as far as its short ones would.
        int steps = Math.Max(1, (int)MathF.Round(dt * 60f));
        float step = dt / steps;
        var position = Transform.Position;
        var forward = Transform.Forward;
        for (int i = 0; i < steps; i++)
        {
            position += forward * (speed * step);
            if (speed < TopSpeed) speed += Acceleration * step;
        }
        Transform.Position = position;
    }

    public void ClaimEarnings()
    {
        // The button is off after the first tap; a second press of any kind pays nothing.
        if (!IsFlying || acceleration) return;
        bool atEdge = IsMarked;
        lifetime = LeavingSeconds;
        acceleration = true;
        if (button != null) button.Enabled = false;
        if (text_Earnings != null)
        {
            text_Earnings.Text = gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text_Earnings.SceneObject.SetActive(false);
            text_Earnings.SceneObject.SetActive(true);
        }
        if (atEdge) ShowTipsAtMarker();
        var wallet = Player_Currencies.instance;
        if (wallet != null && wallet.IsLive) wallet.ChangeValue_Tips(gems);
        SavePoint.Request();
        Audio_Manager.instance?.Play("Register_02");
        if (button != null) World.Current.Tweens.Scale(button.SceneObject, Vector3.Zero, 0.5f).Ease(EaseKind.InBack);
        manager?.CountTap(gems, atEdge);
    }

    // Beside the marker, on the side away from the screen's edge, where the finger that tapped it does not hide it.
    private void ShowTipsAtMarker()
    {
        var tag = MarkerTag;
        if (text_MarkerEarnings == null || tag == null || button == null || anchor == null) return;
        var layout = tag.GetComponent<RectLayout>();
        if (layout == null) return;
        var rect = World.Current.Ui.ResolveRect(button.SceneObject);
        var size = layout.SizeInParent(Vector2.Zero);
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var at = centre - anchor.EdgeDirection * (anchor.Size.X * 0.5f + size.X * 0.5f + 6f);
        text_MarkerEarnings.Value = gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        layout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), at, size);
        tag.SetActive(false);
        tag.SetActive(true);
    }

    public void Despawn()
    {
        acceleration = false;
        Hide();
    }

    private void Hide()
    {
        SceneObject.SetActive(false);
        button?.SceneObject.SetActive(false);
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}
