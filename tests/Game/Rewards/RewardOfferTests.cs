/*
 * Drives offers, the reward window and the reward buttons in a booted city, then checks what the
 * autoplay sources promise about the cooldown. A badge is shown with GetPosition, Open leads on to
 * the window or the campaign, and ShowRewardedVideo claims the reward; payment is checked after a
 * world step. The city must be booted before the manager, window or pool is used, because these
 * are reached through static instances. Buttons draw on one shared service, so a claim on one
 * starts the wait for the others.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Rewards;
using Busway.Game.UI;

namespace Busway.Tests.Game.Rewards;

/// <summary>Offer badges, the reward window and the reward button in the real city.</summary>
public class RewardOfferTests : IDisposable
{
    private RewardsCity c = null!;

    public void Dispose() => c?.Dispose();

    /// <summary>
    /// The seed runs before the city boots, so stored preferences are in place when its components
    /// start.
    /// </summary>
    private void Boot(Action? seed = null) => c = new RewardsCity(_ => seed?.Invoke());

    /// <summary>
    /// Manager, window and pool are looked up on each use: a test may boot a second city, and a
    /// kept reference would point into the disposed one.
    /// </summary>
    private static Notification_Manager Manager => Notification_Manager.instance!;
    private static RewardedVideo_Window Window => RewardedVideo_Window.instance!;
    private static List<Notification_RewardedVideo> Pool => Manager.notification_RewardedVideos;

    private static Notification_RewardedVideo Offer(AdType type) =>
        FindOffer(b => b.rewardedVideo.adType == type);

    /// <summary>
    /// Looks in the pool and then among the shown badges, since a shown offer has left the pool. It
    /// throws when neither holds a match, so a wrong setup fails here and not later on a null.
    /// </summary>
    private static Notification_RewardedVideo FindOffer(Func<Notification_RewardedVideo, bool> match)
    {
        foreach (var badge in Pool) if (match(badge)) return badge;
        foreach (var shown in Notification.notifications) if (shown is Notification_RewardedVideo b && match(b)) return b;
        throw new InvalidOperationException("no such offer");
    }

    [Fact]
    public void One_offer_in_the_pool_is_shown_after_45_to_74_seconds_and_no_other_until_it_is_opened()
    {
        Boot();
        var only = Offer(AdType.Money);
        // With one offer left, showing it empties the pool, and nothing else can take its place
        // during the long wait below.
        Pool.RemoveAll(b => b != only);
        double started = GameTime.TimeSeconds;
        Assert.True(c.World.Until(() => only.IsShown, 80 * 60));
        Assert.InRange(GameTime.TimeSeconds - started, 44.9, 75.1);
        Assert.Empty(Pool);

        // 150 s is twice the longest wait accepted above, so a second offer would have had time to
        // appear.
        c.World.StepSeconds(150);
        Assert.Single(Notification.notifications);
        only.Open();
        Assert.False(only.IsShown);
        Assert.Single(Pool);
    }

    [Fact]
    public void Badges_stack_in_absolute_slots_and_close_ranks_when_one_leaves()
    {
        Boot();
        // Copied out first, because the pool shrinks as offers are shown and a lazy query would
        // run over a changing list.
        var badges = Pool.Take(3).ToArray();
        foreach (var badge in badges) badge.GetPosition();
        c.World.StepSeconds(0.6);
        // Slots lie 75 apart and count from 1, so the third badge rests at 3 * -75 = -225.
        Assert.Equal(new[] { -75f, -150f, -225f }, badges.Select(b => b.Transform.LocalPosition.Y));
        Assert.All(badges, b => Assert.Equal(-Notification.SlideDistance, b.Transform.LocalPosition.X, 3));

        badges[0].Remove();
        // A second leave while the first is still closing ranks ends in the right slot too.
        c.World.StepSeconds(0.2);
        // Only 0.2 s after the first leave, the last badge may still be moving. Its target has to
        // come from its slot and not from where it happens to be, or it would stop short of or
        // beyond -75.
        badges[1].Remove();
        c.World.StepSeconds(0.8);
        Assert.Equal(0f, badges[0].Transform.LocalPosition.X, 3);
        Assert.Equal(1, badges[2].notification_Index);
        Assert.Equal(-75f, badges[2].Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { badges[2] }, Notification.notifications);

        // Removing an offer twice hands it back to the pool once and moves nobody.
        badges[0].Remove();
        Assert.Single(Pool, b => b == badges[0]);
        Assert.Equal(1, badges[2].notification_Index);
    }

    [Fact]
    public void A_shown_badge_lies_on_screen_with_its_icon_and_caption_apart_and_clear_of_its_edges()
    {
        Boot();
        var badges = Pool.ToArray();
        foreach (var badge in badges) badge.GetPosition();
        // Lets the badges finish sliding in; measured earlier, they could still be partly off the
        // screen.
        c.World.StepSeconds(0.6);
        var ui = c.World.World.Ui;
        var canvas = ui.CanvasRect;
        foreach (var badge in badges)
        {
            // The three rectangles share the canvas's space and can be compared directly. Only the
            // horizontal sides are checked: 6 units free at each end, and the caption starting no
            // further left than the icon's right edge.
            var box = ui.ResolveRect(badge.SceneObject);
            var icon = ui.ResolveRect(badge.Transform.Find("Icon")!.SceneObject);
            var caption = ui.ResolveRect(badge.Transform.Find("Caption")!.SceneObject);
            string name = badge.rewardedVideo.adType.ToString();
            Assert.True(box.X >= 0f && box.Right <= canvas.Width, $"{name}: {box} is not wholly on the screen");
            Assert.True(icon.X >= box.X + 6f && caption.Right <= box.Right - 6f, $"{name}: {icon} and {caption} crowd the ends of {box}");
            Assert.True(caption.X >= icon.Right, $"{name}: the caption {caption} runs into the icon {icon}");
        }
    }

    [Fact]
    public void A_tips_offer_pays_300_once_however_often_the_button_is_pressed()
    {
        Boot();
        var offer = Offer(AdType.Tips);
        offer.GetPosition();
        offer.Open();
        Assert.True(c.Menu(MenuIds.RewardWindow).IsOpen);
        Assert.Equal(offer.rewardedVideo.rewardedVideo_Header, Window.text_Header.Value);
        Assert.Equal(offer.rewardedVideo.currency_Sprite, Window.image_CurrencySprite.Sprite);
        Assert.Equal("300", Window.text_CurrencyAmount.Value);

        // Both presses come before the next world step, so the second arrives before the payment
        // has been checked or seen.
        Window.RewardButton.ShowRewardedVideo();
        Window.RewardButton.ShowRewardedVideo();
        // Even a listener armed twice by reopening pays once.
        Window.RewardButton.rewardEvent.AddListener(Window.GemReward);
        Window.RewardButton.rewardEvent.AddListener(Window.GemReward);
        // Opening the window armed it once and two more adds followed, yet one listener remains.
        // Each mention of GemReward makes a new delegate, so duplicates must be recognised by
        // target and method, not by reference.
        Assert.Equal(1, Window.RewardButton.rewardEvent.ListenerCount);
        c.World.Step();
        Assert.Equal(300, Player_Currencies.instance.player_Tips);
        Assert.Equal(1, c.World.Sounds.Count("Register_02"));
    }

    [Fact]
    public void A_money_offer_is_worth_20_to_24_rounds_fixed_at_opening_and_0_with_no_line()
    {
        // A hired line is needed for a round to earn anything; with none, the division below would
        // be by zero.
        Boot(() => Prefs.SetInt("LEVEL_COZYLINE", 10));
        var offer = Offer(AdType.Money);
        offer.GetPosition();
        double round = Driver_Manager.instance.Driver_TotalEarnings(1f);
        Window.OnWindow_Opened(offer);
        // Undoes the reward's product of round earnings, multiplier and number of rounds. With a
        // round of 50 and a multiplier of 1, a reward of 1100 would give 22, which is whole and
        // within 20 to 24.
        double rounds = Window.Reward / round / Window.rewardMulti;
        Assert.InRange(rounds, 20, 24);
        Assert.Equal(Math.Round(rounds), rounds, 6);
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(Window.Reward), Window.text_CurrencyAmount.Value);
        c.Dispose();

        Boot();
        // Looked up again because the earlier badge belongs to the disposed city.
        offer = Offer(AdType.Money);
        offer.GetPosition();
        Window.OnWindow_Opened(offer);
        Assert.Equal("0", Window.text_CurrencyAmount.Value);
        Window.RewardButton.ShowRewardedVideo();
        c.World.Step();
        Assert.Equal(Player_Currencies.StartingMoney, Player_Currencies.instance.player_Money);
    }

    [Fact]
    public void Closing_the_window_unclaimed_disarms_it_and_a_timer_offer_leads_to_the_campaign()
    {
        Boot();
        var offer = Offer(AdType.Tips);
        offer.GetPosition();
        offer.Open();
        c.Settle(MenuIds.RewardWindow);
        // The same toggle that opens a menu closes it, so the opening is settled first and the
        // closing settled before the listeners are counted.
        Menu_Controller.instance.Menu_Toggle(MenuIds.RewardWindow);
        c.Settle(MenuIds.RewardWindow);
        Assert.Equal(0, Window.RewardButton.rewardEvent.ListenerCount);
        Window.RewardButton.ShowRewardedVideo();
        c.World.Step();
        Assert.Equal(0, Player_Currencies.instance.player_Tips);
        // Nothing was paid, so the reward is still ready.
        Assert.True(Window.RewardButton.IsReady);

        var timer = Offer(AdType.Timer);
        timer.GetPosition();
        timer.Open();
        Assert.True(c.Menu(MenuIds.Campaign).IsOpen);
        Assert.False(timer.IsShown);
        c.Settle(MenuIds.Campaign);
        c.Campaign.Button.ShowRewardedVideo();
        // Read without a world step: the campaign is counted within the call itself.
        Assert.Equal(1, c.Campaign.Count);
    }

    // The countdown's hook rests between whole seconds: in frames of every length the caption must still show the
    // second the cooldown is in, read before or after the frame's own run-down (the service and the button run in
    // the same phase).
    [Fact]
    public void The_countdown_shows_each_second_in_the_frame_it_begins_at_any_frame_length()
    {
        Boot();
        var button = c.Campaign.Button;
        Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);
        c.Settle(MenuIds.Campaign);
        button.ShowRewardedVideo();
        var caption = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Busway.Engine.UI.Text>()!;
        var service = RewardedVideo_Service.instance!.Service;
        // Uneven lengths make whole seconds fall at varying points within a frame. One cycle is
        // about 0.413 s, so 900 frames take about 53 s and bring 240 down to about 187.
        var lengths = new[] { 1 / 60f, 0.1f, 0.05f, 1 / 60f, 0.1f, 0.1f, 0.03f };
        for (int frame = 0; frame < 900; frame++)
        {
            double before = service.RemainingCooldown;
            c.World.World.Step(lengths[frame % lengths.Length]);
            double after = service.RemainingCooldown;
            // Seconds are rounded up, so 239.2 s left still reads as 240. The caption may match
            // either side of the step, as it can be written before or after the service counts
            // down.
            string was = RewardedVideo_Button.WaitingText((int)Math.Ceiling(before)), now = RewardedVideo_Button.WaitingText((int)Math.Ceiling(after));
            Assert.True(caption.Value == was || caption.Value == now, $"frame {frame}: {caption.Value}, the cooldown {before} -> {after}");
        }
        Assert.InRange(service.RemainingCooldown, 1, 200);
    }

    [Fact]
    public void After_a_reward_every_reward_button_waits_out_the_cooldown_counting_down_and_it_survives_a_restart()
    {
        Boot();
        var button = c.Campaign.Button;
        Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);
        c.Settle(MenuIds.Campaign);
        button.ShowRewardedVideo();
        c.World.Step();
        var caption = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Busway.Engine.UI.Text>()!;
        var image = button.GetComponent<Busway.Engine.UI.Image>()!;
        Assert.False(button.Button.Interactable);
        // The campaign's button was pressed, yet the window's button waits too.
        Assert.False(Window.RewardButton.IsReady);
        Assert.Equal(Colours_Chinese.button_Grey, image.Color);
        Assert.Equal("Ready in 4m 00s", caption.Value);

        c.World.StepSeconds(110);
        Assert.Equal("Ready in 2m 10s", caption.Value);
        // Three hours pass on the wall clock, but the cooldown runs on play time alone: about 130
        // s were left at the quit and about as many remain after the start.
        c.Restart(TimeSpan.FromHours(3));
        Assert.False(c.Campaign.Button.IsReady);
        Assert.InRange(RewardedVideo_Service.instance!.Service.RemainingCooldown, 125, 131);

        // Longer than the 131 s accepted above, so the cooldown must be over.
        c.World.StepSeconds(135);
        Assert.True(c.Campaign.Button.IsReady);
        Assert.True(c.Campaign.Button.Button.Interactable);
        Assert.Equal(Colours_Chinese.button_Green, c.Campaign.Button.GetComponent<Busway.Engine.UI.Image>()!.Color);
        Assert.Equal("RUN CAMPAIGN", c.Campaign.Button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Busway.Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// Negative and NaN values count as no wait, and a huge one is cut to a full cooldown of 240 s,
    /// so a bad stored value can't lock the reward for longer than one claim would.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.0)]
    [InlineData(1e9f, 240.0)]
    [InlineData(float.NaN, 0.0)]
    public void A_stored_cooldown_outside_its_range_is_clamped(float stored, double expected)
    {
        Boot(() => Prefs.SetFloat(RewardedVideo_Service.CooldownKey, stored));
        Assert.Equal(expected, RewardedVideo_Service.instance!.Service.RemainingCooldown, 1);
    }
}

/// <summary>
/// What the reward sources tell the fast-forward: until when they would offer nothing. Asked by the built-in
/// player in its hook, which may run before the service counts the frame down, so the moment must hold then too.
/// </summary>
public class RewardQuietTests : IDisposable
{
    private RewardsCity c = null!;

    public void Dispose() => c?.Dispose();

    // Asks the sources in the update pass before the city's hooks (made before the city, it is listed first).
    private sealed class EarlyAsker : Component
    {
        /// <summary>
        /// Readiness is stored beside each answer, as seen in the same update, so that answers
        /// given during the cooldown can be picked out afterwards.
        /// </summary>
        public readonly List<(double At, double Until, bool Ready)> Answers = new();

        protected override void Update()
        {
            double now = GameTime.TimeSeconds;
            bool ready = RewardedVideo_Service.Current.IsReady(LocalRewardService.Placement);
            foreach (var source in Busway.Game.Autoplay.AutoplaySources.All)
                // Sources of earlier worlds of this process are not the city's.
                if (source is Notification_AutoplaySource or AdCampaign_AutoplaySource && source is Component { IsLive: true })
                    Answers.Add((now, source.QuietUntil(now), ready));
        }
    }

    [Fact]
    public void The_reward_sources_are_quiet_no_later_than_the_reward_is_ready_in_frames_of_any_length()
    {
        EarlyAsker asker = null!;
        // The asker is made in the seed, which runs before the city is built; made later, it would
        // ask after the city's hooks and miss the case under test.
        c = new RewardsCity(_ => asker = new SceneObject("Early asker").AddComponent<EarlyAsker>());
        var button = c.Campaign.Button;
        Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);
        c.Settle(MenuIds.Campaign);
        button.ShowRewardedVideo();
        // The fast-forward's frames, a second at the longest.
        c.World.World.MaxFrameSeconds = 1.0001f;
        // Six frames add up to about 2.78 s, so 240 s take some 520 frames; the limit of 2000 only
        // stops a cooldown that never ends.
        var lengths = new[] { 1f, 1 / 60f, 0.25f, 1f, 0.5f, 1 / 60f };
        double readyAt = double.NaN;
        for (int frame = 0; frame < 2000 && double.IsNaN(readyAt); frame++)
        {
            c.World.World.Step(lengths[frame % lengths.Length]);
            if (RewardedVideo_Service.Current.IsReady(LocalRewardService.Placement)) readyAt = GameTime.TimeSeconds;
        }
        Assert.False(double.IsNaN(readyAt), "the cooldown never ended");
        // Answers given once the reward is ready say nothing about the wait. For the rest, a quiet
        // time beyond readyAt would let the fast-forward pass over the moment the reward became
        // available.
        var before = asker.Answers.Where(a => !a.Ready).ToList();
        Assert.True(before.Count > 100, $"{before.Count} answers while counting down");
        foreach (var (at, until, _) in before)
            Assert.True(until <= readyAt, $"asked at {at:0.000} s: quiet until {until:0.000} s, ready at {readyAt:0.000} s");
        // And worth asking: well before the end, the sources see it coming.
        Assert.Contains(before, a => a.Until > a.At + 60);
    }
}
