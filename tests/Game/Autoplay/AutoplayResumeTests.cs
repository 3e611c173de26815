using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Core;

namespace Busway.Tests.Game.Autoplay;

/// <summary>The built-in player on a resumed game that can afford nothing at its first look.</summary>
public sealed class AutoplayResumeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-autoplay-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        // A run of the whole game leaves the shared records and process-wide factors as its player left them.
        Busway.Engine.Assets.AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void It_waits_for_the_money_and_then_buys_through_the_menu()
    {
        // Shared for the process in the game; fresh records and factors keep the tests apart.
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
        Audio_Manager.instance = null;
        DataFolder.Use(folder);
        var store = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        Prefs.Use(store);
        string cozy = Driver_Database.Load()[Drivers.CozyLine].id;
        store.SetInt(cozy, 3);
        Assert.True(Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Currency { money = 0, gems = 0 }));

        using var app = GameApp.Create(new GameOptions
        {
            DataDir = folder,
            LogToConsole = false,
            Autoplay = true,
            Seed = 5,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        var host = new HeadlessHost(app.World);
        host.StepSeconds(120);

        Assert.True(Driver_Database.Load()[Drivers.CozyLine].driver_Level > 3, "the player never bought a level of the resumed line");
    }
}
