using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Audio;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>
/// The smallest scene the bus-line parts run in: the scene flow, the wallet, the hubs and the sounds,
/// on the shipped data with fresh records; the test adds the parts it looks at.
/// </summary>
public sealed class BusLineFixture : TestWorld
{
    public static readonly string[] SoundNames = { "Coin_01", "KeyPress_03", "KeyPress_04", "Register_02" };

    public BusLineFixture()
    {
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
        Audio_Manager.instance = null;
    }

    public Driver_Database Lines => Driver_Database.Load();
    public Driver_Class Line(Drivers line) => Lines[line];
    public Player_Currencies Wallet => Player_Currencies.instance;
    public Driver_Manager Hub => Driver_Manager.instance;

    public Scene Load(Action<Scene>? build = null)
    {
        var scene = LoadFixture("BusLines", s =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var managers = new SceneObject("Managers");
            managers.AddComponent<Player_Currencies>();
            managers.AddComponent<Driver_Manager>();
            managers.AddComponent<Task_Manager>();
            managers.AddComponent<Menu_Controller>();
            var audio = new SceneObject("Audio").AddComponent<Audio_Manager>();
            audio.sounds = Array.ConvertAll(SoundNames, n => new Audio_Sound { name = n, clip = new AudioClip(n, new float[8], 44100) });
            build?.Invoke(s);
        });
        Step();
        return scene;
    }
}
