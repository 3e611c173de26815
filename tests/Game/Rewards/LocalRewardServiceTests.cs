/*
 * Exercises the local reward service on its own, without a world or a clock. A listener writes
 * down each call it hears, in order, while time passes only through Advance. Comparing that list
 * with the answers of Show and IsReady shows which calls came, how often and when.
 */
using Busway.Game.Rewards;

namespace Busway.Tests.Game.Rewards;

/// <summary>The local reward service's readiness and listener contract.</summary>
public class LocalRewardServiceTests
{
    private sealed class Listener : IRewardListener
    {
        public readonly List<string> Heard = new();
        public void OnRewardReady(string placementId) => Heard.Add("ready " + placementId);
        public void OnRewardStarted(string placementId) => Heard.Add("started " + placementId);
        /// <summary>
        /// Keeps only the fact of an error, so rewording a message breaks no test.
        /// </summary>
        public void OnRewardError(string message) => Heard.Add("error");
    }

    private const string P = LocalRewardService.Placement;

    [Fact]
    public void A_placement_pays_once_then_is_ready_again_after_its_cooldown_of_play()
    {
        var service = new LocalRewardService(cooldownSeconds: 10);
        var listener = new Listener();
        service.AddListener(listener);
        // Adding the same listener again must neither repeat "ready" nor double the later calls.
        service.AddListener(listener);
        Assert.Equal(new[] { "ready " + P }, listener.Heard);

        Assert.True(service.Show(P));
        Assert.False(service.Show(P));
        Assert.False(service.IsReady(P));
        service.Advance(9.5);
        Assert.Equal(0.5, service.SecondsUntilReady(P), 9);
        // A NaN step must leave the remaining 0.5 s alone; subtracted, it would make the remainder
        // NaN and the next step could not end the cooldown.
        service.Advance(double.NaN);
        service.Advance(0.5);
        Assert.True(service.IsReady(P));
        Assert.Equal(new[] { "ready " + P, "started " + P, "ready " + P }, listener.Heard);
        Assert.Equal(1, service.ShowCount);
    }

    [Fact]
    public void A_leftover_cooldown_is_kept_within_range_and_unknown_placements_are_never_ready()
    {
        Assert.Equal(10, new LocalRewardService(10, remaining: 1e9).RemainingCooldown);
        Assert.Equal(0, new LocalRewardService(10, remaining: -3).RemainingCooldown);
        Assert.Equal(0, new LocalRewardService(10, remaining: double.NaN).RemainingCooldown);

        var service = new LocalRewardService(10, remaining: 4);
        var listener = new Listener();
        service.AddListener(listener);
        // Joining with 4 s still to run brings no "ready".
        Assert.Empty(listener.Heard);
        Assert.False(service.Show("elsewhere"));
        Assert.False(service.IsReady("elsewhere"));
        Assert.Equal(new[] { "error" }, listener.Heard);
    }
}
