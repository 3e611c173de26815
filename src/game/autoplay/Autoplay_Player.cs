using System.Numerics;
using Busway.Engine;
using Busway.Engine.Input;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Autoplay;

/// <summary>
/// A built-in player for unattended runs: it asks the city's autoplay sources what they would press and
/// presses the offer with the lowest priority, as a player would: it opens the offer's menu, scrolls the
/// button into view and touches it (down in one frame, up in the next). It also counts every line's
/// departures and what they paid, for the run's report.
/// </summary>
public sealed partial class Autoplay_Player : Component
{
    /// <summary>A finger no mouse or real touch uses, so the player's presses never mix with the host's.</summary>
    public const int FingerId = 7;

    /// <summary>Seconds of game time between two looks at the wallet.</summary>
    public const float DecisionSeconds = 0.25f;

    private const float WaitTolerance = 1e-5f;
    private const float PassedLook = 0.5f / 60f;

    /// <summary>How long the player waits for the menu to come up before it looks again.</summary>
    public const float PatienceSeconds = 3f;

    public static Autoplay_Player? instance;

    private enum Step { Idle, Opening, Aiming, Releasing }

    /// <summary>
    /// Game seconds until the player next acts: the rest of its wait while idle, 0 while it is in the middle
    /// of opening a menu or tapping. A headless fast-forward takes long frames while this is large and short
    /// ones otherwise, so that the player acts at the same moments as at 60 frames a second.
    /// </summary>
    public float SecondsUntilNextAction => step == Step.Idle && !lifting && IsActiveAndEnabled ? MathF.Max(0f, wait) : 0f;

    /// <summary>
    /// Lets a fast-forward pass over the looks that cannot find anything (<see cref="SecondsUntilLookThatCounts"/>).
    /// A host that steps frames of 1/60 s has nothing to gain by it and leaves it off.
    /// </summary>
    public static bool PassesQuietLooks { get; set; }

    // After a look that pressed nothing and whose sources said how long they would answer the same: what it
    // saw. A later look finds the same while the money stays short of the next price it could not pay, the
    // tips, the income and the sources stand as they were, and neither the sources' own moment nor anything
    // the world announced since has come.
    private bool quiet;
    private double quietMoney, quietMoneyNeeded, quietTips, quietIncome, quietUntil, quietDue;
    private int quietSources;

    // What the fast-forward was told was next due before this frame: when it falls in this frame, what it
    // starts may come after this frame's look, which then cannot vouch for the looks after it.
    private double plannedDue = double.NegativeInfinity;

    // The earliest moment the departures can bring the money to the next price, while quiet.
    private double moneyReachesAt;

    /// <summary>
    /// Game seconds until the next look that may find something: with <see cref="PassesQuietLooks"/>, after a look
    /// that pressed nothing, the looks before the moment the departures could bring the money to the next price,
    /// a source may change its mind or anything the world announced happens (<paramref name="nextDue"/>, this frame's <see cref="FrameClock.NextDue"/>,
    /// remembered from frame to frame) find nothing either and are passed over; otherwise as
    /// <see cref="SecondsUntilNextAction"/>. Asked once before each fast-forward frame.
    /// </summary>
    public double SecondsUntilLookThatCounts(double nextDue)
    {
        double next = SecondsUntilNextAction;
        plannedDue = nextDue;
        if (!quiet || !PassesQuietLooks || next <= 0f || step != Step.Idle) return next;
        // Something moved since the look that found nothing (in the frame just stepped): the next look counts.
        if (!SeesWhatItSaw())
        {
            quiet = false;
            return next;
        }
        if (nextDue < quietDue) quietDue = nextDue;
        double now = GameTime.TimeSeconds;
        // The moment worked out from the buses stays a moment before which the money cannot get there (each bus
        // departs no sooner and pays no more than it said); it is worked out again, from where the buses then
        // are, only when a frame would reach it.
        if (!(moneyReachesAt - QuietMargin > now + next))
        {
            double money = Player_Currencies.instance?.player_Money ?? 0;
            moneyReachesAt = Busway.Game.Routes.Routes_Report.EarliestMoneyReaching(now, money, quietMoneyNeeded);
        }
        double change = Math.Min(Math.Min(quietUntil, quietDue), moneyReachesAt) - QuietMargin;
        if (!(change > now + next)) return next;
        if (double.IsPositiveInfinity(change)) return double.PositiveInfinity;
        // The first look at or after that moment.
        return next + Math.Ceiling((change - now - next) / DecisionSeconds) * DecisionSeconds;
    }

    // A fixed step falls into a frame within a tolerance of its end; a look is taken no nearer than this to a
    // moment where something may change.
    private const double QuietMargin = 1e-4;

    /// <summary>
    /// While the player waits for an open menu to come to rest before it aims: the game seconds until the menu's
    /// tweens end (it aims from the frame after the one in which they do); not a number while it does anything
    /// else, or when the menu might not come to rest well before the player's patience runs out. Nothing the
    /// player reads changes before then, so a fast-forward may span the wait with one frame that ends there.
    /// </summary>
    public double SecondsUntilMenuRests
    {
        get
        {
            if (step != Step.Opening || lifting || !IsActiveAndEnabled || ChosenMenu is not { } menu || !menu.Menu.IsOpen) return double.NaN;
            var tweens = World.Current.Tweens;
            double rest = Math.Max(tweens.SecondsUntilDone(menu.Panel), tweens.SecondsUntilDone(menu.Root));
            // The patience counts down by frame lengths; it must not come near its end in long frames.
            return rest < patience - PatienceMarginSeconds ? rest : double.NaN;
        }
    }

    private const float PatienceMarginSeconds = 0.1f;

    // Set by the frame that lifts the finger: the press lands in the next frame's pointer dispatch, which must
    // come as soon after the lift as at 60 frames a second.
    private bool lifting;

    private CityContext? city;
    private Driver_Manager? hub;
    private Step step;
    private float wait;
    private float patience;
    private int aimAttempts;
    private AutoplayChoice chosen;
    private Vector2 pressPoint;

    private readonly int[] departures = new int[LineCount];
    private readonly double[] earned = new double[LineCount];
    private int presses;

    private static readonly int LineCount = Enum.GetValues<Drivers>().Length;

    /// <summary>Adds the player to the city being built and its section to the report.</summary>
    public static void Add(CityContext city)
    {
        var player = new SceneObject("Autoplay").AddComponent<Autoplay_Player>();
        player.city = city;
        GameReport.Add("autoplay", Report);
    }

    public int Presses => presses;
    public int DeparturesOf(Drivers line) => departures[(int)line];
    public double EarnedBy(Drivers line) => earned[(int)line];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        hub = Driver_Manager.instance;
        if (hub != null) hub.Bus_Departed += OnDeparted;
        wait = DecisionSeconds;
    }

    protected override void OnDestroy()
    {
        if (hub != null) hub.Bus_Departed -= OnDeparted;
        if (instance == this) instance = null;
    }

    private void OnDeparted(Drivers line)
    {
        int index = (int)line;
        if (index < 0 || index >= LineCount || hub == null) return;
        departures[index]++;
        // The line's popup pays exactly this amount for the same departure.
        earned[index] += hub.driver_Database[line].Driver_CalculateEarnings();
    }

    protected override void Update()
    {
        lifting = false;
        switch (step)
        {
            case Step.Idle: Decide(); break;
            case Step.Opening: WaitForMenu(); break;
            case Step.Aiming: Aim(); break;
            case Step.Releasing: Release(); break;
        }
    }

    private void Decide()
    {
        wait -= GameTime.DeltaSeconds;
        // A rounding residue must not cost a frame (0.25 s in frames of 1/60 s would take 16 of them), and
        // the part of a frame past the wait counts towards the next, so the player looks four times a second
        // at any frame rate, as a fast-forward that ends its frames where the wait ends does.
        if (wait > WaitTolerance) return;
        if (quiet)
        {
            // The looks this frame passed before its end came before anything could change (the frame was
            // planned to end before the first look that may find something): each would have found nothing.
            // Looks fall on the frames of 1/60 s, so a passed one lies at least a frame before the end (the
            // one at the end may be a float residue past it).
            while (wait < -PassedLook) wait += DecisionSeconds;
            if (wait > WaitTolerance) return;
            // A look falls at the frame's end: passed over only while nothing it reads has moved. Its moment is
            // the one the frame was planned by (the frame's end give or take the wait's float residue).
            if (StaysQuiet(GameTime.TimeSeconds + wait))
            {
                wait += DecisionSeconds;
                return;
            }
        }
        quiet = false;
        wait = MathF.Max(wait, -DecisionSeconds) + DecisionSeconds;
        if (!AutoplaySources.TryChooseBest(out chosen))
        {
            if (PassesQuietLooks) BeginQuiet();
            return;
        }
        Trace("chose");
        aimAttempts = 0;
        if (chosen.MenuId == AutoplayChoice.OnScreen)
        {
            // A button in the city may sit behind an open menu: close it and look again once it has gone.
            if (CloseMenuOver(chosen.Button)) return;
            step = Step.Aiming;
            return;
        }
        var menu = ChosenMenu;
        if (menu == null) return;
        if (menu.Menu.IsOpen)
        {
            step = Step.Aiming;
            return;
        }
        patience = PatienceSeconds;
        step = Step.Opening;
        // A tap on the opener goes through Releasing, which then comes back to Opening.
        OpenMenu(chosen);
    }

    private void BeginQuiet()
    {
        double now = GameTime.TimeSeconds;
        if (!(plannedDue > now + QuietMargin)) return;
        quietUntil = AutoplaySources.QuietUntil(now);
        if (!(quietUntil > now)) return;
        var wallet = Player_Currencies.instance;
        if (wallet == null) return;
        quiet = true;
        quietMoney = wallet.player_Money;
        quietMoneyNeeded = AutoplaySources.MoneyNeeded(quietMoney);
        quietTips = wallet.player_Tips;
        quietIncome = AutoplaySources.IncomePerSecond();
        quietSources = AutoplaySources.Version;
        quietDue = double.PositiveInfinity;
        moneyReachesAt = double.NegativeInfinity;
    }

    // What the look that pressed nothing saw: the money short of the next price it could not pay (every
    // departure pays, so the money itself moves on), the tips and the sources as they were.
    private bool SeesWhatItSaw()
    {
        var wallet = Player_Currencies.instance;
        if (wallet == null || wallet.player_Tips != quietTips || AutoplaySources.Version != quietSources) return false;
        double money = wallet.player_Money;
        if (money == quietMoney) return true;
        return money > quietMoney && money < quietMoneyNeeded;
    }

    private bool StaysQuiet(double lookAt)
    {
        return SeesWhatItSaw() && lookAt < quietUntil - QuietMargin && lookAt < quietDue - QuietMargin && World.Current.Time.NextDue >= quietDue
            && AutoplaySources.IncomePerSecond() == quietIncome;
    }

    /// <summary>Closes the menu that covers the button, if one does; true while a menu covers it (open or sliding away).</summary>
    private static bool CloseMenuOver(SceneObject button)
    {
        if (!ScreenCentreOf(button, out var point, out _) || HitsObject(point, button)) return false;
        for (var t = World.Current.Ui.HitTest(point)?.SceneObject.Transform; t != null; t = t.Parent)
        {
            var menu = t.SceneObject.GetComponent<Menu_OpenClose>();
            if (menu == null) continue;
            if (menu.IsOpen) Menu_Controller.instance?.Menu_Toggle(menu.id);
            return true;
        }
        return false;
    }

    private MenuShell? ChosenMenu => city != null && city.Menus.TryGetValue(chosen.MenuId, out var menu) ? menu : null;

    /// <summary>Taps the menu's opener (the choice's own, else the bar's button) when it is the widget under that point; otherwise toggles the menu directly.</summary>
    private void OpenMenu(AutoplayChoice choice)
    {
        SceneObject? opener = choice.Opener;
        if (opener == null && city != null && city.BarButtons.TryGetValue(choice.MenuId, out var barButton)) opener = barButton;
        if (opener != null && ScreenCentreOf(opener, out var point, out _) && HitsObject(point, opener))
        {
            Touch(point, TouchPhase.Began);
            pressPoint = point;
            step = Step.Releasing;
            // The release sends the player back to Opening rather than Idle.
            openingTap = true;
            return;
        }
        Menu_Controller.instance?.Menu_Toggle(choice.MenuId);
    }

    private bool openingTap;

    private void WaitForMenu()
    {
        var menu = ChosenMenu;
        patience -= GameTime.DeltaSeconds;
        if (menu == null || patience <= 0f)
        {
            step = Step.Idle;
            return;
        }
        if (menu.Menu.IsOpen && IsAtRest(menu)) step = Step.Aiming;
    }

    private static bool IsAtRest(MenuShell menu) =>
        !World.Current.Tweens.IsTweening(menu.Panel) && !World.Current.Tweens.IsTweening(menu.Root);

    /// <summary>Scrolls until the chosen button is inside its list, then puts the finger down on it.</summary>
    private void Aim()
    {
        var button = chosen.Button;
        var menu = chosen.MenuId == AutoplayChoice.OnScreen ? null : ChosenMenu;
        bool menuGone = chosen.MenuId != AutoplayChoice.OnScreen && (menu == null || !menu.Menu.IsOpen);
        if (button == null || button.IsDestroyed || menuGone || ++aimAttempts > 10)
        {
            step = Step.Idle;
            return;
        }
        if (menu != null && !IsAtRest(menu)) return;
        if (!ScreenCentreOf(button, out var point, out var clip))
        {
            step = Step.Idle;
            return;
        }
        // Screen rectangles run from the top down; the touch point runs from the bottom up.
        float screenHeight = World.Current.ScreenSize.Y;
        float fromTop = screenHeight - point.Y;
        float margin = 8f;
        if (menu != null && (fromTop < clip.Y + margin || fromTop > clip.Top - margin))
        {
            float scale = World.Current.Ui.ScaleFactor;
            float shift = (fromTop - (clip.Y + clip.Height * 0.5f)) / scale;
            menu.List.ScrollTo(menu.List.Offset + shift, clip.Height / scale);
            return;
        }
        if (!HitsObject(point, button))
        {
            step = Step.Idle;
            return;
        }
        Touch(point, TouchPhase.Began);
        pressPoint = point;
        openingTap = false;
        step = Step.Releasing;
    }

    private void Release()
    {
        Touch(pressPoint, TouchPhase.Ended);
        lifting = true;
        if (openingTap)
        {
            openingTap = false;
            step = Step.Opening;
            return;
        }
        presses++;
        Trace("pressed");
        step = Step.Idle;
    }

    // A debug line per choice and press (BUSWAY_LOG_DEBUG=1): two runs of one seed at different frame
    // lengths can be compared line by line to find where their play first parts.
    private void Trace(string what)
    {
        if (!Log.WriteDebugLines) return;
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"autoplay {what} at {GameTime.TimeSeconds:0.0000} s (frame {GameTime.FrameCount}): {chosen.Button?.Path} money {Player_Currencies.instance?.player_Money}"));
    }

    private static void Touch(Vector2 point, TouchPhase phase) =>
        World.Current.Input.AddScriptedTouch(new Touch { FingerId = FingerId, Position = point, Phase = phase });

    /// <summary>The centre of the object's drawn widget as a touch point, and the rectangle it is clipped to (screen, from the top).</summary>
    private static bool ScreenCentreOf(SceneObject obj, out Vector2 point, out UiRect clip)
    {
        if (!World.Current.Ui.TryGetDrawItem(obj, out var item))
        {
            point = default;
            clip = default;
            return false;
        }
        var r = item.ScreenRect;
        point = new Vector2(r.X + r.Width * 0.5f, World.Current.ScreenSize.Y - (r.Y + r.Height * 0.5f));
        clip = item.ClipRect;
        return true;
    }

    /// <summary>Whether a touch at the point would reach the object (or a widget inside it) and not something on top.</summary>
    private static bool HitsObject(Vector2 point, SceneObject obj)
    {
        var hit = World.Current.Ui.HitTest(point);
        for (var t = hit?.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject == obj) return true;
        return false;
    }
}
