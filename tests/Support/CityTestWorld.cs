using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Core;

namespace Busway.Tests.Support;

/// <summary>
/// The real game on the headless host: the scene list, the shipped assets and data, the boot scene, and
/// the clock stepped until the first city is live. Helpers press widgets as a finger would.
/// </summary>
public class CityTestWorld : TestWorld
{
    /// <param name="beforeBoot">Runs before the boot scene loads, to seed preferences or save files.</param>
    /// <param name="withTutorial">Runs the tutorial as on a first start; otherwise it counts as finished, so its
    /// explanations do not cover the widgets a test presses.</param>
    public CityTestWorld(Action<CityTestWorld>? beforeBoot = null, bool withTutorial = false)
    {
        // Shared for the process in the game; fresh records and factors keep the tests apart.
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
        Audio_Manager.instance = null;
        GameData.LoadAll();
        if (!withTutorial) Busway.Engine.Prefs.Prefs.SetInt(Busway.Game.Goals.Tutorial_Manager.FinishedKey, 1);
        beforeBoot?.Invoke(this);
        GameScenes.Register(World);
        World.LoadSceneNow(GameScenes.Boot);
        if (!Until(() => CityIsLive("City_01"), 600)) throw new InvalidOperationException("City_01 did not become live");
    }

    public Scene City => CurrentCity() ?? throw new InvalidOperationException("No city is live");

    public bool CityIsLive(string name) => World.FindScene(name)?.State == SceneState.Live;

    private Scene? CurrentCity()
    {
        foreach (var scene in World.LoadedScenes)
            if (scene.BuildIndex > 0 && scene.State == SceneState.Live) return scene;
        return null;
    }

    public SceneObject Find(string path) => City.Find(path) ?? throw new InvalidOperationException($"Nothing at {path}");

    /// <summary>Steps until the loading cover has faded and lets touches through.</summary>
    public void WaitForCover() => StepSeconds(2.2);

    /// <summary>The centre of a drawn widget in screen pixels, origin bottom left, as touches are given.</summary>
    public Vector2 ScreenPointOf(SceneObject widget)
    {
        var list = World.Ui.CollectDrawList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Graphic.SceneObject != widget) continue;
            var r = list[i].ScreenRect;
            return new Vector2(r.X + r.Width / 2, World.ScreenSize.Y - (r.Y + r.Height / 2));
        }
        throw new InvalidOperationException($"{widget.Path} is not drawn");
    }

    public void Press(SceneObject widget)
    {
        Host.PointerDown(ScreenPointOf(widget));
        Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Step();
    }

    public void Tap(SceneObject widget)
    {
        Press(widget);
        Release();
    }
}
