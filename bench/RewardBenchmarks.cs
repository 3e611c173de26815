using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Game.Content;
using Busway.Game.Rewards;
using Busway.Game.UI;

namespace Busway.Bench;

/// <summary>
/// A headless frame of the first city while every reward timer counts: the campaign boost and its
/// cooldown run, the reward placement waits out its cooldown and the campaign window's button counts
/// down. Such a frame should allocate nothing either.
/// </summary>
[MemoryDiagnoser]
public class RewardBenchmarks : GameBenchmark
{

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        StartFirstCity();
        host.StepSeconds(3);
        Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);
        host.StepSeconds(1);
        var campaign = RewardedVideo_AdCampaign.instance!;
        // Three completions: the boost runs, the bonus cooldown starts, and the button waits.
        campaign.Button.ShowRewardedVideo();
        campaign.AdCampaign_Completed();
        campaign.AdCampaign_Completed();
        Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);
        host.StepSeconds(2);
    }

    [Benchmark]
    public void FrameWithRewardTimers() => host.Step();
}
