using Busway.Engine;
using Busway.Game.City;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.City;

/// <summary>
/// The window loads cities with a time budget: the city wakes over several frames. The real game, with a
/// budget that allows a few pieces of work a frame, starts its first city and travels to the next one as
/// it does without one.
/// </summary>
public sealed class BudgetedLoadTests : IDisposable
{
    private CityTestWorld t = null!;
    private int questions;
    private readonly Dictionary<string, int> framesWaking = new();

    public void Dispose() => t?.Dispose();

    private void CountWaking(World world)
    {
        foreach (var scene in world.LoadedScenes)
            if (scene.IsWaking) framesWaking[scene.Name] = framesWaking.GetValueOrDefault(scene.Name) + 1;
        questions = 4;
    }

    private bool Settled(string city) => t.CityIsLive(city) && !GameManager.instance.IsLoading && !t.World.FindScene(city)!.IsWaking;

    [Fact]
    public void A_city_woken_over_several_frames_starts_and_travels_as_one_woken_at_once()
    {
        t = new CityTestWorld(w =>
        {
            w.World.LoadTimeLeft = () => --questions > 0;
            w.World.FrameEnded += () => CountWaking(w.World);
        });
        Assert.True(t.Until(() => Settled("City_01"), 600));
        Assert.True(framesWaking.GetValueOrDefault("City_01") >= 3, $"City_01 woke in {framesWaking.GetValueOrDefault("City_01")} frames");
        Assert.Equal(10d, Player_Currencies.instance.player_Money);
        Assert.Equal("City_01", Permit_MenuItem.instance!.SceneObject.Scene.Name);

        Player_Currencies.instance.ChangeValue_PlayerMoney(Permit_MenuItem.instance.Price);
        t.Step();
        Permit_MenuItem.instance.Purchase();
        Assert.True(t.Until(() => Settled("City_02"), 900), "City_02 did not become live");

        Assert.True(framesWaking.GetValueOrDefault("City_02") >= 3);
        Assert.Null(t.World.FindScene("City_01"));
        Assert.Equal(10d, Player_Currencies.instance.player_Money);
        Assert.Equal(("City_02", "City_03"), (Permit_MenuItem.instance.SceneObject.Scene.Name, Permit_MenuItem.instance.SceneName));
        t.StepSeconds(2);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
    }
}
