using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Rewards;

/// <summary>
/// The reward window: shows the offer opened from a badge (header, description, currency icon, amount) and
/// arms its reward button with the payout. The amount is fixed when the window opens; the button pays once.
/// </summary>
public sealed class RewardedVideo_Window : Component
{
    public const double TipsReward = 300;
    public const int MinRounds = 20, MaxRoundsExclusive = 25;

    public static RewardedVideo_Window? instance;

    public int rewardMulti = 1;
    public Text text_Header = null!;
    public Text text_Description = null!;
    public Text text_CurrencyAmount = null!;
    public Image image_CurrencySprite = null!;

    private RewardedVideo_Button button_Reward = null!;
    private double reward;
    private Notification_RewardedVideo? notification;
    private Menu_OpenClose? menu;

    public RewardedVideo_Button RewardButton => button_Reward;
    public double Reward => reward;
    public Notification_RewardedVideo? Offer => notification;

    protected override void Awake()
    {
        instance = this;
        button_Reward = GetComponentInChildren<RewardedVideo_Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the reward window has no reward button");
        menu = GetComponent<Menu_OpenClose>();
        if (menu != null) menu.OnMenuClose += RemoveListeners;
    }

    protected override void OnDestroy()
    {
        if (menu != null) menu.OnMenuClose -= RemoveListeners;
        if (instance == this) instance = null;
    }

    /// <summary>Fills the window for the offer and arms the reward button with its payout.</summary>
    public void OnWindow_Opened(Notification_RewardedVideo _video)
    {
        // Whatever an earlier offer left armed is not paid by this one's press.
        RemoveListeners();
        _video.Remove();
        notification = _video;
        var offer = _video.rewardedVideo;
        text_Header.Value = offer.rewardedVideo_Header;
        text_Description.Value = offer.rewardedVideo_Description;
        image_CurrencySprite.Sprite = offer.currency_Sprite;

        double amount;
        Action listener;
        switch (offer.adType)
        {
            case AdType.Tips:
                amount = TipsReward;
                listener = GemReward;
                break;
            case AdType.Money:
                int rounds = GameRandom.Range(MinRounds, MaxRoundsExclusive);
                amount = (Driver_Manager.instance?.Driver_TotalEarnings(rounds) ?? 0) * rewardMulti;
                listener = CashReward;
                break;
            default:
                return;
        }
        reward = amount;
        text_CurrencyAmount.Value = Notation_PreffixSuffix.ToStringShort(amount);
        button_Reward.rewardEvent.AddListener(listener);
    }

    public void CashReward()
    {
        RemoveListeners();
        Player_Currencies.instance.ChangeValue_PlayerMoney(reward);
        Audio_Manager.instance?.Play("Register_01");
        Paid();
    }

    public void GemReward()
    {
        RemoveListeners();
        Player_Currencies.instance.ChangeValue_Tips(reward);
        Audio_Manager.instance?.Play("Register_02");
        Paid();
    }

    /// <summary>Disarms the reward button; the window's close calls it, so a later press elsewhere pays nothing from here.</summary>
    public void RemoveListeners() => button_Reward.rewardEvent.RemoveAllListeners();

    // The window has done its work once the reward is paid.
    private void Paid()
    {
        SavePoint.Request();
        if (menu != null && menu.IsOpen) Menu_Controller.instance?.Menu_Toggle(MenuIds.RewardWindow);
    }
}
