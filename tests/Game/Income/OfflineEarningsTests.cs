/*
 * Starts a city with a chosen absence in Prefs, then reads what Player_OfflineEarnings measured,
 * what OfflineEarnings_Manager worked out and what reached the player's money. Boot stores the
 * state first, so the window is already decided when it returns; Restart, or a pause with the
 * clock moved on, gives a later absence within the same test. LastCalculation keeps the factor,
 * the counted minutes and the amount per departure, and ClaimPending tells whether an amount still
 * waits. Prefs and the managers are static, so a test that boots twice disposes the first city
 * before the second.
 */
using Busway.Engine;
using Busway.Engine.Input;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.Rewards;
using Busway.Game.UI;
using Busway.Tests.Game.Rewards;

namespace Busway.Tests.Game.Income;

/// <summary>The offline-earnings window in the real city, on a fake wall clock: when it opens, what it pays, and how a claim is paid once.</summary>
public class OfflineEarningsTests : IDisposable
{
    private RewardsCity c = null!;

    /// <summary>
    /// The field stays null if Boot throws, hence the null check. A test that boots again has
    /// disposed the earlier city itself, which leaves the last one for here.
    /// </summary>
    public void Dispose() => c?.Dispose();

    /// <summary>Boots with the Cozy Line at level 10 and the given absence (and boost, in seconds) stored.</summary>
    private void Boot(TimeSpan? away, float boostSeconds = 0f, Action? seed = null) =>
        c = new RewardsCity(city =>
        {
            Prefs.SetInt("LEVEL_COZYLINE", 10);
            // With a null absence no stamp is written, which stands for a first start or leaves
            // the stamp to the seed.
            if (away is TimeSpan span) Prefs.SetString(AwayClock.Key, city.LeftAgo(span));
            if (boostSeconds > 0f) Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, boostSeconds);
            // Runs last, so a seed can replace anything stored above.
            seed?.Invoke();
        });

    private bool WindowOpen => c.Menu(MenuIds.OfflineEarnings).IsOpen;
    private static double Money => Player_Currencies.instance.player_Money;
    /// <summary>
    /// Worked out anew at each read, while LastCalculation keeps the figure that the window used.
    /// </summary>
    private static double PerDeparture => OfflineEarnings_Manager.PerDepartureBase();

    [Theory]
    [InlineData(89.9, false)]
    [InlineData(90.0, true)]
    public void The_window_opens_from_ninety_seconds_away(double seconds, bool opens)
    {
        Boot(TimeSpan.FromSeconds(seconds));
        Assert.Equal(opens, WindowOpen);
        // The claim follows the window: under ninety seconds nothing is left waiting that could be
        // paid later.
        Assert.Equal(opens, c.Offline.ClaimPending);
    }

    [Theory]
    // 30 minutes away: every counted minute pays four departures, and four more while the boost still ran.
    [InlineData(30 * 60, 10 * 60, 160f, "Your Bus Lines ran for 0h 30m")]
    [InlineData(30 * 60, 45 * 60, 240f, "Your Bus Lines ran for 0h 30m")]
    [InlineData(30 * 60, 0, 120f, "Your Bus Lines ran for 0h 30m")]
    // Past the cap of 600 minutes: the capped sentence pads the minutes differently in its two parts.
    [InlineData(12 * 3600 + 5 * 60, 45 * 60, (45 + 600) * 4f, "You were away for 12h 05m, but your bus lines ran for 10h 0m")]
    [InlineData(600 * 60, 0, 2400f, "You were away for 10h 00m, but your bus lines ran for 10h 0m")]
    public void The_factor_and_sentence_follow_the_time_away_the_boost_and_the_cap(int awaySeconds, int boostSeconds, float factor, string sentence)
    {
        Boot(TimeSpan.FromSeconds(awaySeconds), boostSeconds);
        Assert.True(WindowOpen);
        var last = OfflineEarnings_Manager.LastCalculation!;
        // Boosted minutes can't outnumber the minutes away. Half an hour with 10 minutes of boost
        // gives 30 * 4 + 10 * 4 = 160, and with 45 minutes of boost 30 * 4 + 30 * 4 = 240. After
        // 12h 05m, 600 minutes count and all 45 boosted ones fit, which gives 2580.
        Assert.Equal(factor, last.Factor);
        // An absence of exactly 600 minutes already gets the capped sentence, although nothing was
        // cut off.
        Assert.Equal(sentence, c.Offline.text_AwayTime.Value);
        Assert.Equal(PerDeparture * factor, c.Offline.OfflineEarnings, 6);
        Assert.Equal(Notation_PreffixSuffix.ToStringLong(c.Offline.OfflineEarnings), c.Offline.text_OfflineEarnings.Value);
    }

    [Fact]
    public void The_base_leaves_out_the_running_boost_so_its_doubling_is_paid_once()
    {
        // Two hours of boost left after an absence of 30 minutes: the boost is on the lines when the window is worked out.
        Boot(TimeSpan.FromMinutes(30), boostSeconds: 150 * 60);
        // The absence uses up 30 of the 150 minutes, so the boost is still doubling the line's
        // earnings here.
        Assert.True(c.Campaign.FactorOnLines);
        var line = RewardsCity.Lines.Drivers[0];
        double withBoost = line.Driver_CalculateEarnings();
        Assert.Equal(withBoost / 2, OfflineEarnings_Manager.LastCalculation!.PerDeparture, 9);
        // The factor 240 already holds the doubling: 30 minutes at four departures, plus four more
        // for the boost. Multiplied by the boosted earnings it would pay four times the plain
        // amount instead of twice.
        Assert.Equal(withBoost / 2 * 240, c.Offline.OfflineEarnings, 6);
    }

    [Fact]
    public void The_cap_is_six_hundred_minutes_plus_five_per_offline_time_level_and_travel_does_not_grow_it()
    {
        Boot(TimeSpan.FromHours(20), seed: () => Prefs.SetInt("EPIC_OFFLINETIME", 4));
        // 600 + 4 * 5 = 620 minutes, well below the 1200 of the absence, so the cap decides what
        // is counted.
        Assert.Equal(620f, OfflineEarnings_Manager.max_OfflineMinutes);
        Assert.Equal(620f, OfflineEarnings_Manager.LastCalculation!.CountedMinutes);
        // Claimed and closed before the journey, so that a window or a pending claim in the next
        // city could only come from the travel itself.
        c.Offline.ClaimOfflineEarnings();
        c.Settle(MenuIds.OfflineEarnings);

        // Travel is play, not time away: the next city starts without a window and with the same cap.
        GameManager.instance.LoadScene("City_02", c.World.City.BuildIndex);
        Assert.True(c.World.Until(() => c.World.CityIsLive("City_02"), 900));
        // A few more frames give a window that opens late the chance to show itself.
        c.World.Step(3);
        Assert.False(c.Menu(MenuIds.OfflineEarnings).IsOpen);
        Assert.False(c.Offline.ClaimPending);
        Assert.Equal(620f, OfflineEarnings_Manager.max_OfflineMinutes);
    }

    [Fact]
    public void The_hint_under_the_time_names_the_upgrade_as_the_epic_menu_shows_it()
    {
        Boot(TimeSpan.FromHours(1));
        var row = c.World.Find("Epic Upgrades Menu/Panel/Body/List/Content/" + nameof(Busway.Game.Upgrades.EpicUpgrades.OfflineTime))
            .GetComponent<Busway.Game.Upgrades.EpicUpgrade_MenuItem>()!;
        // Compared with the text in the menu's own row instead of a fixed name, so the two places
        // have to agree even when the upgrade's name changes.
        Assert.Equal($"Upgrade {row.text_UpgradeName.Value} to let your lines run longer", c.Offline.text_OfflineMax.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(23, true)]
    [InlineData(24, false)]
    public void The_hint_shows_until_the_offline_time_is_at_its_last_level(int level, bool shown)
    {
        Boot(TimeSpan.FromHours(1), seed: () => Prefs.SetInt("EPIC_OFFLINETIME", level));
        var upgrade = Busway.Game.Upgrades.EpicUpgrade_Database.Load()[Busway.Game.Upgrades.EpicUpgrades.OfflineTime];
        // Confirms that the seeded level was loaded and that 24 is the last one. If the maximum
        // changes, the test stops here and not at the hint.
        Assert.Equal((level, 24), (upgrade.upgrade_Level, upgrade.upgrade_MaxLevel));
        Assert.True(WindowOpen);
        // The hint counts as active only while its parents are, which is why the window has to be
        // open first.
        Assert.Equal(shown, c.Offline.text_OfflineMax.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_three_claims_pay_once_two_and_three_times_and_x3_takes_exactly_twenty_tips()
    {
        // Twenty tips are exactly the price of x3, so the button must not be grey and the claim
        // must leave zero.
        Boot(TimeSpan.FromHours(1), seed: () => Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Currency { money = 10, gems = 20 }));
        double amount = c.Offline.OfflineEarnings;
        Assert.True(amount > 0);
        Assert.NotEqual(Colours_Chinese.button_Grey, c.World.Find("Offline Earnings Menu/Panel/Body/Tripple Button").GetComponent<Image>()!.Color);
        c.Offline.ClaimTrippleEarnings();
        // Read before any step: the claim itself has to ask for the save.
        Assert.True(SavePoint.IsRequested);
        c.World.Step();
        Assert.Equal(10 + 3 * amount, Money, 6);
        Assert.Equal(0, Player_Currencies.instance.player_Tips);
        Assert.False(c.Offline.ClaimPending);
        // Claimed while the window was still opening: it closes once it has come to rest.
        Assert.True(c.World.Until(() => !WindowOpen, 240));
    }

    [Fact]
    public void X3_with_too_few_tips_is_refused_with_a_sound_and_the_window_stays()
    {
        // One tip short of the price, the nearest case that has to be refused.
        Boot(TimeSpan.FromHours(1), seed: () => Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Currency { money = 10, gems = 19 }));
        var x3 = c.World.Find("Offline Earnings Menu/Panel/Body/Tripple Button").GetComponent<Image>()!;
        Assert.Equal(Colours_Chinese.button_Grey, x3.Color);
        c.Offline.ClaimTrippleEarnings();
        c.World.Step();
        Assert.Equal(1, c.World.Sounds.Count("KeyPress_04"));
        Assert.Equal(10, Money);
        // A refusal uses nothing up: the amount still waits and can be claimed in another way.
        Assert.True(c.Offline.ClaimPending);
        Assert.True(WindowOpen);
    }

    [Fact]
    public void X2_is_paid_through_the_reward_button_once()
    {
        Boot(TimeSpan.FromHours(1));
        double amount = c.Offline.OfflineEarnings;
        var button = c.Offline.RewardButton;
        Assert.True(button.IsReady);
        // Called twice with no step between, as two taps within one frame would be. The total
        // below still holds the amount only twice.
        button.ShowRewardedVideo();
        button.ShowRewardedVideo();
        c.World.Step();
        Assert.Equal(10 + 2 * amount, Money, 6);
        // The paid claim has taken its listener off the button, so a later reward can't pay this
        // amount again.
        Assert.Equal(0, button.rewardEvent.ListenerCount);
        Assert.False(button.IsReady);
    }

    /// <summary>
    /// Each name picks a case in the switch below. One without a case of its own would fall to the
    /// default, which opens the Tasks menu.
    /// </summary>
    public static TheoryData<string> Closers => new() { "backdrop", "escape", "X", "another menu" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void Any_way_of_closing_the_window_claims_x1_and_a_second_tap_pays_nothing(string closer)
    {
        Boot(TimeSpan.FromHours(1));
        double amount = c.Offline.OfflineEarnings;
        // The tap and the key press are meant for the window, so the cover has to be gone and the
        // window at rest before either is made.
        c.World.WaitForCover();
        c.Settle(MenuIds.OfflineEarnings);
        switch (closer)
        {
            case "backdrop":
                // Beside the panel, where only the dimmed backdrop is.
                c.World.Host.Tap(new System.Numerics.Vector2(4, c.World.World.ScreenSize.Y / 2));
                break;
            case "escape":
                // The key is held for one step and then let go, which makes a single press.
                c.World.World.Input.SetKey(Keys.Escape, true);
                c.World.Step();
                c.World.World.Input.SetKey(Keys.Escape, false);
                break;
            case "X": c.World.Tap(c.World.Find("Offline Earnings Menu/Panel/Header/Close")); break;
            // Opening another menu pushes this window shut without any touch on the window itself.
            default: Menu_Controller.instance.Menu_Toggle(MenuIds.Tasks); break;
        }
        // Read before the window has settled: the claim is paid when the closing begins, not when
        // it ends.
        Assert.False(c.Offline.ClaimPending);
        Assert.Equal(10 + amount, Money, 6);
        // A tap on the claim button while the window closes pays nothing more.
        c.Offline.ClaimOfflineEarnings();
        c.Settle(MenuIds.OfflineEarnings);
        Assert.False(WindowOpen);
        Assert.Equal(10 + amount, Money, 6);
    }

    [Fact]
    public void A_clock_set_back_or_an_unreadable_stamp_opens_no_window()
    {
        // A negative span puts the stamp three hours ahead of the clock. That counts as zero
        // seconds away, not as a negative absence.
        Boot(TimeSpan.FromHours(-3));
        Assert.False(WindowOpen);
        Assert.Equal(0, Player_OfflineEarnings.instance!.AwayAtStart);
        c.Dispose();

        Boot(null, seed: () => Prefs.SetString(AwayClock.Key, "yesterday-ish"));
        Assert.False(WindowOpen);
        // Null says that no absence could be read, which is kept apart from the zero of a clock
        // set back. The unreadable text is also logged.
        Assert.Null(Player_OfflineEarnings.instance!.AwayAtStart);
        Assert.Contains(c.World.Logs.Entries, e => e.Message.Contains("not a date and time"));
    }

    [Fact]
    public void A_stamp_in_the_older_local_form_is_read_back()
    {
        // The culture is static and would reach other tests, so it is put back in the finally
        // block even when an assertion fails.
        var culture = EngineClock.Culture;
        try
        {
            EngineClock.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
            // Written as en-US date and time text, which carries no offset from UTC. The two hours
            // must still come back as 7200 seconds.
            Boot(null, seed: () => Prefs.SetString(AwayClock.Key, (RewardsCity.Start - TimeSpan.FromHours(2)).UtcDateTime.ToString(EngineClock.Culture)));
            Assert.Equal(7200, Player_OfflineEarnings.instance!.AwayAtStart!.Value, 3);
            Assert.True(WindowOpen);
        }
        finally
        {
            EngineClock.Culture = culture;
        }
    }

    [Fact]
    public void Quit_two_hours_away_start_and_claim_x1_through_its_button()
    {
        Boot(null);
        Assert.False(WindowOpen);
        // Read in the first session and used for the expected pay in the second, so the restart
        // must bring the line back with the same earnings.
        double perDeparture = PerDeparture;

        c.Restart(TimeSpan.FromHours(2));
        Assert.True(WindowOpen);
        Assert.Equal("Your Bus Lines ran for 2h 00m", c.Offline.text_AwayTime.Value);
        c.World.WaitForCover();
        c.Settle(MenuIds.OfflineEarnings);
        double before = Money;
        c.World.Tap(c.World.Find("Offline Earnings Menu/Panel/Body/Claim Button"));
        c.Settle(MenuIds.OfflineEarnings);
        Assert.False(WindowOpen);
        // Two hours are 120 minutes at four departures each, without a boost: 480 departures.
        Assert.Equal(before + perDeparture * 120 * 4, Money, 6);
    }

    [Fact]
    public void A_crash_during_play_counts_only_the_time_since_the_last_heartbeat_as_away()
    {
        Boot(null);
        // Ten minutes of play, the wall clock running with the frames, then the process dies without a quit.
        for (int i = 0; i < 20; i++)
        {
            // The wall clock does not follow the frames by itself, so both are moved by the same
            // 30 seconds, twenty times.
            c.Clock.Advance(TimeSpan.FromSeconds(30));
            c.World.StepSeconds(30);
        }
        c.Restart(TimeSpan.FromMinutes(5), crash: true);
        double away = Player_OfflineEarnings.instance!.AwayAtStart!.Value;
        // Without a quit the last heartbeat is the newest stamp, and it may be up to one interval
        // old. The absence is thus 300 seconds plus at most HeartbeatSeconds; counted from the
        // start of play it would be about 900.
        Assert.InRange(away, 5 * 60, 5 * 60 + Player_OfflineEarnings.HeartbeatSeconds);
    }

    [Fact]
    public void Coming_back_from_the_background_opens_the_window_and_a_short_pause_does_not()
    {
        Boot(null);
        c.World.World.Pause(true);
        c.Clock.Advance(TimeSpan.FromSeconds(60));
        c.World.World.Pause(false);
        c.World.Step();
        // Sixty seconds stay under the ninety from which the window opens.
        Assert.False(WindowOpen);

        c.World.World.Pause(true);
        c.Clock.Advance(TimeSpan.FromHours(2));
        c.World.World.Pause(false);
        c.World.Step();
        Assert.True(WindowOpen);
        double first = c.Offline.OfflineEarnings;

        // Another absence with the window still open: the waiting amount is paid x1 and the new one shown.
        double before = Money;
        c.World.World.Pause(true);
        c.Clock.Advance(TimeSpan.FromHours(1));
        c.World.World.Pause(false);
        c.World.Step();
        // The second absence must not swallow the first: its amount is paid in full before the
        // window shows the new one.
        Assert.Equal(before + first, Money, 6);
        Assert.True(WindowOpen);
        // A listener left from the first amount would make one x2 reward pay for both.
        Assert.Equal(1, c.Offline.RewardButton.rewardEvent.ListenerCount);
        Assert.Equal("Your Bus Lines ran for 1h 00m", c.Offline.text_AwayTime.Value);
    }

    [Fact]
    public void A_return_while_the_window_slides_away_from_a_claim_opens_it_again_once_closed()
    {
        Boot(TimeSpan.FromHours(1));
        c.World.WaitForCover();
        c.Settle(MenuIds.OfflineEarnings);
        c.Offline.ClaimOfflineEarnings();
        c.World.Step();
        c.World.World.Pause(true);
        c.Clock.Advance(TimeSpan.FromHours(2));
        c.World.World.Pause(false);
        // The new amount already waits while the window is still sliding shut from the last claim.
        Assert.True(c.Offline.ClaimPending);
        // Being open is not enough, since the window may still be on the move. The wait ends only
        // when it is open and at rest.
        Assert.True(c.World.Until(() => WindowOpen && !c.Menu(MenuIds.OfflineEarnings).Moving, 240));
        // One more second shows that the earlier closing does not shut the reopened window after
        // all.
        c.World.StepSeconds(1);
        Assert.True(WindowOpen);
        Assert.Equal("Your Bus Lines ran for 2h 00m", c.Offline.text_AwayTime.Value);
    }

    [Fact]
    public void Quitting_with_the_window_open_pays_x1_into_the_save_and_after_a_claim_pays_nothing_more()
    {
        Boot(TimeSpan.FromHours(1));
        double amount = c.Offline.OfflineEarnings;
        c.World.World.Quit();
        // Loaded from the file on disk, because the amount has to be in the save and not just in
        // memory when the game quits.
        var saved = (Data_Currency)Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Currencies.SaveName))!;
        Assert.Equal(10 + amount, saved.money, 6);
        c.Dispose();

        Boot(TimeSpan.FromHours(1));
        amount = c.Offline.OfflineEarnings;
        c.Offline.ClaimOfflineEarnings();
        // No step lies between the claim and the quit, so the quit must see that this amount has
        // been claimed and add nothing.
        c.World.World.Quit();
        saved = (Data_Currency)Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Currencies.SaveName))!;
        Assert.Equal(10 + amount, saved.money, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-600f)]
    [InlineData(float.PositiveInfinity)]
    public void A_stored_boost_that_is_not_a_time_pays_no_extra_minutes(float stored)
    {
        // Stored through the seed because Boot writes a boost only when it is above zero, which
        // would leave out NaN and -600.
        Boot(TimeSpan.FromMinutes(30), seed: () => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, stored));
        // Thirty minutes at four departures make 120. An endless boost taken at its word would
        // have given 240.
        Assert.Equal(120f, OfflineEarnings_Manager.LastCalculation!.Factor);
    }
}
