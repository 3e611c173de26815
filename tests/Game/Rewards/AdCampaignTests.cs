/*
 * Boots a city with chosen stored preferences, completes campaigns or moves time on, and reads the
 * outcome from the campaign component, its texts, the lines' factors and the preferences. Boot
 * builds the RewardsCity that the helper properties read, so each test calls it first. Time passes
 * in three ways here: by stepped frames, by a stored stamp or restart, and by moving the clock
 * during a pause. The factor tests compare counts with a baseline, because a line may hold other
 * factors of 2 besides the boost's.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.Rewards;
using Busway.Game.UI;

namespace Busway.Tests.Game.Rewards;

/// <summary>The campaign boost in the real city: completions, the factor 2 on the lines, the bonus and cooldown, and the catch-up for time away.</summary>
public class AdCampaignTests : IDisposable
{
    /// <summary>
    /// Stays null until Boot runs, so Dispose must cope with a test that failed earlier. Tests that
    /// boot twice dispose the first city themselves, as Boot only overwrites the reference.
    /// </summary>
    private RewardsCity c = null!;

    public void Dispose() => c?.Dispose();

    /// <summary>
    /// The seed runs while the constructor is still at work, before c is assigned, so it must use
    /// the city it is handed and not c. It comes after the default level, which a test can
    /// therefore override.
    /// </summary>
    private void Boot(Action<RewardsCity>? seed = null) =>
        c = new RewardsCity(city =>
        {
            Prefs.SetInt("LEVEL_COZYLINE", 10);
            seed?.Invoke(city);
        });

    private RewardedVideo_AdCampaign Campaign => c.Campaign;
    /// <summary>
    /// Counts every factor of exactly 2 on the line, whatever put it there. A count alone does not
    /// prove the boost is on; only the change from a baseline does.
    /// </summary>
    private static int Twos(int line = 0) => RewardsCity.Lines.Drivers[line].multipliers.Count(f => f == 2f);
    private Busway.Engine.UI.Text Short => Campaign.text_CampaignTimer[1];
    private Busway.Engine.UI.Text Long => Campaign.text_CampaignTimer[0];

    [Fact]
    public void The_first_completion_doubles_every_line_at_once_and_shows_59_minutes_in_green()
    {
        Boot();
        double before = RewardsCity.Lines.Drivers[0].Driver_CalculateEarnings();
        var before2s = RewardsCity.Lines.Drivers.Select(l => l.multipliers.Count(f => f == 2f)).ToArray();
        Assert.Equal("0h 00m", Short.Value);
        Assert.Equal(Colours_Chinese.button_DarkRed, Short.Color);
        Assert.Equal("300", Campaign.text_CampaignCooldown.Value);
        Assert.Equal(Color.White, Campaign.text_CampaignCooldown.Color);

        Campaign.AdCampaign_Completed();
        Assert.True(SavePoint.IsRequested);

        Assert.Equal(2 * before, RewardsCity.Lines.Drivers[0].Driver_CalculateEarnings());
        Assert.Equal(before2s.Select(n => n + 1), RewardsCity.Lines.Drivers.Select(l => l.multipliers.Count(f => f == 2f)));
        // One frame is already gone although the test has not stepped, so the completion itself
        // counts the first frame. That is why the texts read 59 minutes: just under 3600 seconds,
        // with the minutes rounded down.
        Assert.Equal(3600 - (double)c.World.Host.FrameSeconds, Campaign.TimerSeconds, 6);
        Assert.Equal("0h 59m", Short.Value);
        Assert.Equal("0 hours and 59 minutes", Long.Value);
        Assert.Equal(Colours_Chinese.button_Green, Short.Color);
        Assert.Equal("1", Campaign.text_CampaignCount.Value);
        Assert.Equal(1, Prefs.GetInt(RewardedVideo_AdCampaign.CountKey));
    }

    [Fact]
    public void The_third_completion_pays_the_bonus_and_starts_the_cooldown_later_ones_only_add_time_up_to_the_cap()
    {
        Boot();
        // Taken before any completion, so it holds only the factors that do not come from the
        // boost.
        int permanent = Twos();
        for (int i = 0; i < 3; i++) Campaign.AdCampaign_Completed();
        c.World.Step();
        // Three completions pay 300 once, the figure the cooldown text shows while no cooldown
        // runs. The six later ones leave both the tips and the count of 3 unchanged.
        Assert.Equal(300, Player_Currencies.instance.player_Tips);
        Assert.Equal("23h 59m", Campaign.text_CampaignCooldown.Value);
        Assert.Equal(Colours_Chinese.button_Red, Campaign.text_CampaignCooldown.Color);

        for (int i = 0; i < 6; i++) Campaign.AdCampaign_Completed();
        c.World.Step();
        Assert.Equal(300, Player_Currencies.instance.player_Tips);
        Assert.Equal(3, Campaign.Count);
        // One decimal leaves room for the frame stepped since the cap was reached.
        Assert.Equal(RewardedVideo_AdCampaign.campaign_MaxTimer, Campaign.TimerSeconds, 1);
        // However many completions, the boost holds one 2 on each line.
        Assert.Equal(permanent + 1, Twos());
    }

    [Fact]
    public void When_the_boost_runs_out_each_line_loses_exactly_one_2_even_after_a_completion_in_that_frame()
    {
        Boot(_ => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 0.05f));
        // The stored time puts the boost on the lines during the boot, so its own 2 is subtracted
        // to get the baseline. The four frames below outlast the 0.05 seconds.
        int permanent = Twos() - 1;
        Assert.True(Campaign.FactorOnLines);
        c.World.Step(4);
        Assert.Equal(0, Campaign.TimerSeconds);
        Assert.Equal(permanent, Twos());
        Assert.Equal("0h 00m", Short.Value);
        Assert.Equal("0 hours and 00 minutes", Long.Value);
        Assert.Equal(Colours_Chinese.button_DarkRed, Short.Color);

        // A completion that lands after the time reached 0 but before the routine took the 2 away adds none.
        c.Dispose();
        Boot(_ => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 0.01f));
        // The boot alone uses up 0.01 seconds, which leaves the gap this case needs: the time is 0
        // while the factor is still on the lines. The completion must extend that boost, so the
        // count ends at one above the baseline taken in the first city.
        Assert.Equal(0, Campaign.TimerSeconds);
        Assert.True(Campaign.FactorOnLines);
        Campaign.AdCampaign_Completed();
        c.World.Step(3);
        Assert.Equal(permanent + 1, Twos());
        Assert.True(Campaign.FactorOnLines);
    }

    [Theory]
    [InlineData(45, true, 15)]
    [InlineData(20, false, 0)]
    public void A_restart_after_30_minutes_away_takes_them_off_the_stored_boost(int storedMinutes, bool running, int minutesLeft)
    {
        // With 30 minutes away, 45 stored minutes leave 15, or 900 seconds, and the factor stays
        // on; 20 would leave less than nothing, so the time stops at 0 and no factor is set.
        // Rounding to whole seconds absorbs the frames of the boot.
        Boot(city =>
        {
            Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, storedMinutes * 60);
            Prefs.SetString(AwayClock.Key, city.LeftAgo(TimeSpan.FromMinutes(30)));
        });
        Assert.Equal(running, Campaign.FactorOnLines);
        Assert.Equal(minutesLeft * 60, Campaign.TimerSeconds, 0);
    }

    [Fact]
    public void A_clock_set_back_adds_nothing_and_a_cooldown_that_ran_out_while_away_is_over_with_the_count()
    {
        Boot(city =>
        {
            Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 600);
            Prefs.SetFloat(RewardedVideo_AdCampaign.CooldownKey, 3600);
            Prefs.SetInt(RewardedVideo_AdCampaign.CountKey, 3);
            // A negative time away puts the stamp five hours ahead of the clock. Taken as elapsed
            // time it would lengthen the boost and the cooldown, so both must come back as stored.
            Prefs.SetString(AwayClock.Key, city.LeftAgo(TimeSpan.FromHours(-5)));
        });
        Assert.Equal(600, Campaign.TimerSeconds, 0);
        Assert.Equal(3600, Campaign.CooldownRemaining, 0);
        Assert.Equal(3, Campaign.Count);

        // Two hours exceed both the 600 and the 3600 seconds left. The end of the cooldown also
        // clears the count, which lets the bonus be offered again.
        c.Restart(TimeSpan.FromHours(2));
        Assert.Equal(0, Campaign.TimerSeconds);
        Assert.Equal(0, Campaign.CooldownRemaining);
        Assert.Equal(0, Campaign.Count);
        Assert.Equal("0", Campaign.text_CampaignCount.Value);
        Assert.Equal("300", Campaign.text_CampaignCooldown.Value);
        Assert.Equal(Color.White, Campaign.text_CampaignCooldown.Color);
    }

    [Fact]
    public void Stored_values_out_of_range_are_logged_and_clamped()
    {
        Boot(_ =>
        {
            Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 1e9f);
            Prefs.SetFloat(RewardedVideo_AdCampaign.CooldownKey, float.NaN);
            Prefs.SetInt(RewardedVideo_AdCampaign.CountKey, 7);
        });
        Assert.Equal(RewardedVideo_AdCampaign.campaign_MaxTimer, Campaign.TimerSeconds, 1);
        Assert.Equal(0, Campaign.CooldownRemaining);
        Assert.Equal(3, Campaign.Count);
        // One entry for each of the three bad values: the time is cut to the cap, the NaN cooldown
        // becomes 0 and the count of 7 becomes 3.
        Assert.Equal(3, c.World.Logs.Entries.Count(e => e.Message.StartsWith("Stored campaign")));

        c.Dispose();
        Boot(_ => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, -50f));
        Assert.Equal(0, Campaign.TimerSeconds);
        Assert.False(Campaign.FactorOnLines);
    }

    [Fact]
    public void The_remaining_time_is_counted_exactly_over_many_frames_and_stored_as_floats()
    {
        Boot(_ => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 21600f));
        double start = Campaign.TimerSeconds;
        c.World.Host.FrameSeconds = 0.1f;
        // The expected value widens 0.1f instead of using 0.1. The two differ by about 1.5e-9,
        // which over 6000 frames grows to some 9e-6 and would show at six decimals.
        c.World.Step(6000);
        // Six thousand single-precision subtractions near 21600 would be off by a large part of a second.
        Assert.Equal(start - 6000 * (double)0.1f, Campaign.TimerSeconds, 6);
        c.World.World.Pause(true);
        // Pausing writes the preferences. The exact count is narrowed to a float only for storage,
        // so the comparison narrows it in the same way.
        Assert.Equal((float)Campaign.TimerSeconds, Prefs.GetFloat(RewardedVideo_AdCampaign.TimerKey));
        Assert.Equal(PreferenceType.Float, Prefs.Current.TypeOf(RewardedVideo_AdCampaign.CooldownKey));
    }

    [Fact]
    public void Coming_back_from_the_background_takes_the_time_away_off_the_boost_and_the_cooldown()
    {
        Boot(_ =>
        {
            Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 3 * 3600);
            Prefs.SetFloat(RewardedVideo_AdCampaign.CooldownKey, 3600);
            Prefs.SetInt(RewardedVideo_AdCampaign.CountKey, 3);
        });
        // The pause and the return must enclose the clock's advance, since no frames are stepped
        // for those two hours. Three hours of boost less two leave 3600 seconds, while the
        // one-hour cooldown runs out and takes the count with it.
        c.World.World.Pause(true);
        c.Clock.Advance(TimeSpan.FromHours(2));
        c.World.World.Pause(false);
        c.World.Step();
        Assert.Equal(3600, Campaign.TimerSeconds, 0);
        Assert.True(Campaign.FactorOnLines);
        Assert.Equal(0, Campaign.CooldownRemaining);
        Assert.Equal(0, Campaign.Count);
        Assert.Equal("300", Campaign.text_CampaignCooldown.Value);
    }

    [Fact]
    public void Travel_carries_the_boost_to_the_next_city_which_holds_one_2_for_it_and_takes_it_away_at_the_end()
    {
        Boot(_ => Prefs.SetFloat(RewardedVideo_AdCampaign.TimerKey, 4f));
        GameManager.instance.LoadScene("City_02", c.World.City.BuildIndex);
        // Waits until the old city is gone as well, so the component and the lines read below
        // belong to the new one.
        Assert.True(c.World.Until(() => c.World.CityIsLive("City_02") && c.World.World.FindScene("City_01") == null, 900));
        c.World.Step();
        // The old city stopped counting when it was left; the new one goes on from what it stored.
        Assert.InRange(Campaign.TimerSeconds, 2, 4);
        Assert.True(Campaign.FactorOnLines);
        // Counted while the boost is on, so it includes the boost's 2. Five seconds outlast the at
        // most four remaining, after which each line must have exactly one fewer.
        var during = RewardsCity.Lines.Drivers.Select(l => l.multipliers.Count(f => f == 2f)).ToArray();
        c.World.StepSeconds(5);
        Assert.False(Campaign.FactorOnLines);
        Assert.Equal(during.Select(n => n - 1), RewardsCity.Lines.Drivers.Select(l => l.multipliers.Count(f => f == 2f)));
    }
}
