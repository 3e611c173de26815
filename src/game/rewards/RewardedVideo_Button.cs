using System.Globalization;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Rewards;

/// <summary>
/// A reward button: pressing it while the reward service's placement is ready invokes <see cref="rewardEvent"/>
/// at once. Until the placement is ready again the button is grey, does not take presses and counts down
/// ("Ready in 2m 10s"); the readiness callback gives it back its own colour and caption.
/// </summary>
public sealed class RewardedVideo_Button : Component, IRewardListener
{
    // The deployment's identifier for the service, from the reward data.
    private string? gameId;
    private readonly string placementId = LocalRewardService.Placement;

    /// <summary>The reward; the windows add their payout while open and remove every listener when done.</summary>
    public readonly RewardEvent rewardEvent = new();

    /// <summary>The caption shown while ready; the label's authored text when not set.</summary>
    public string? readyCaption;

    private Button button = null!;
    private Image? image;
    private Text? caption;
    private Color readyColour;
    private IRewardService? service;
    private int shownSeconds = -1;

    public Button Button => button;
    public bool IsReady => service != null && service.IsReady(placementId);

    protected override void Awake()
    {
        button = GetComponent<Button>() ?? throw new InvalidOperationException($"{SceneObject.Path}: a reward button needs a button widget");
        image = GetComponent<Image>();
        caption = GetComponentInChildren<Text>(includeInactive: true);
        readyColour = image?.Color ?? Color.White;
        readyCaption ??= caption?.Value ?? "";
        button.OnClick += ShowRewardedVideo;
        // Grey until the service says the placement is ready.
        button.Interactable = false;
        ShowWaiting();
    }

    // The service is joined at the first frame, when every manager of the city is awake.
    protected override void Start()
    {
        service = RewardedVideo_Service.Current;
        gameId ??= RewardedVideo_Database.Load().gameId;
        service.Initialize(gameId);
        service.AddListener(this);
    }

    protected override void OnDestroy() => service?.RemoveListener(this);

    protected override void Update()
    {
        if (service == null) return;
        if (button.Interactable)
        {
            // Ready: nothing counts down until the reward is taken (OnRewardStarted wakes the hook).
            HooksIdle = true;
            return;
        }
        double left = service.SecondsUntilReady(placementId);
        int seconds = (int)Math.Ceiling(left);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            if (caption != null) caption.Value = WaitingText(seconds);
        }
        // The cooldown runs down with game time: the whole second shown stands until it has run down past the next
        // one. The hook rests until a moment before that, counted from the frame before this one (the service may
        // run down this frame's share before or after the button reads it); a cooldown cut short calls
        // OnRewardReady, and nothing counts down then.
        if (double.IsFinite(left) && left > seconds - 1)
            RestUntil(GameTime.TimeSeconds - GameTime.DeltaSeconds + (left - (seconds - 1)) - WakeEarlySeconds);
    }

    // How much sooner than the next whole second the countdown looks again: room for the rounding of the sums.
    private const double WakeEarlySeconds = 0.01;

    /// <summary>"Ready in 2m 10s", or "Ready in 45s" under a minute.</summary>
    public static string WaitingText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        // The countdown shows each second once per cooldown, and cooldowns repeat: each text is made once.
        if (seconds < waitingTexts.Length) return waitingTexts[seconds] ??= MakeWaitingText(seconds);
        return MakeWaitingText(seconds);
    }

    private static readonly string?[] waitingTexts = new string?[60 * 60];

    private static string MakeWaitingText(int seconds)
    {
        return seconds >= 60
            ? string.Format(CultureInfo.InvariantCulture, "Ready in {0}m {1:00}s", seconds / 60, seconds % 60)
            : string.Format(CultureInfo.InvariantCulture, "Ready in {0}s", seconds);
    }

    /// <summary>Pays the reward at once when the placement is ready and a window is waiting for it.</summary>
    public void ShowRewardedVideo()
    {
        if (service == null || !service.IsReady(placementId)) return;
        // With nobody to pay, a press must not use up the placement.
        if (rewardEvent.ListenerCount == 0) return;
        if (!service.Show(placementId)) return;
        rewardEvent.Invoke();
        SavePoint.Request();
    }

    public void OnRewardReady(string placementId)
    {
        if (placementId != this.placementId) return;
        button.Interactable = true;
        if (image != null) image.Color = readyColour;
        if (caption != null) caption.Value = readyCaption ?? "";
        shownSeconds = -1;
    }

    public void OnRewardStarted(string placementId)
    {
        if (placementId != this.placementId) return;
        button.Interactable = false;
        ShowWaiting();
        HooksIdle = false;
    }

    public void OnRewardError(string message) { }

    private void ShowWaiting()
    {
        if (image != null) image.Color = Colours_Chinese.button_Grey;
        shownSeconds = -1;
    }
}
