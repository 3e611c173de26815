using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;

namespace Busway.Game.Core;

/// <summary>
/// Scene flow: leaves the current city and loads the next one behind the loading cover, and tells the
/// game when a city is left (before anything is unloaded) and when the loads have finished.
/// </summary>
public sealed class GameManager : Component
{
    public const string CurrentCityKey = "CURRENTCITY";
    public const string FirstCity = "City_01";

    public static GameManager instance = null!;

    public Slider loadingBar = null!;
    public CanvasGroup loadingScreen = null!;

    private float loadingProgress;
    private readonly List<SceneOperation> scenesLoading = new();

    /// <summary>Raised once all pending scene operations have finished.</summary>
    public event Action? SceneLoaded;

    /// <summary>Raised at the start of every <see cref="LoadScene"/>, while the current city is still alive.</summary>
    public event Action? SceneUnloaded;

    public float LoadingProgress => loadingProgress;
    public IReadOnlyList<SceneOperation> ScenesLoading => scenesLoading;

    protected override void Awake() => instance = this;

    /// <summary>Whether a change of city is under way (its scene operations have not all finished).</summary>
    public bool IsLoading => scenesLoading.Count > 0;

    /// <summary>
    /// Leaves the city with scene index <paramref name="_index"/> (0: none) and loads <paramref name="_scene"/> additively.
    /// Refused, before anything is reset, for a name outside the scene list while a city is loaded, and while
    /// another change of city is under way. Any other city still loaded is unloaded as well, so that two cities
    /// never run side by side.
    /// </summary>
    /// <returns>True when the change of city has started.</returns>
    public bool LoadScene(string _scene, int _index)
    {
        if (IsLoading)
        {
            Log.Warning($"A change of city is already under way; \"{_scene}\" is ignored");
            return false;
        }
        var world = World.Current;
        bool cityLoaded = LoadedCityIndex(world) > 0;
        if (world.IndexOf(_scene) <= 0)
        {
            if (cityLoaded)
            {
                Log.Error($"\"{_scene}\" names no city of the scene list; staying in the current city");
                return false;
            }
            // At boot an unknown name would leave the player behind the cover for ever.
            Log.Error($"\"{_scene}\" names no city of the scene list; loading {FirstCity} instead");
            _scene = FirstCity;
        }

        // What the old city stores on leaving and the city to come are written as one save point.
        using var hold = SavePoint.Hold();
        SceneUnloaded?.Invoke();

        loadingScreen.Alpha = 1f;
        loadingScreen.BlocksRaycasts = true;
        Prefs.SetString(CurrentCityKey, _scene);

        if (_index != 0) Unload(world, _index);
        // The city being left goes even when the caller named another index.
        for (int index; (index = LoadedCityIndex(world)) > 0;) Unload(world, index);

        var load = world.LoadSceneAsync(_scene);
        if (load != null) scenesLoading.Add(load);

        // What the handlers of SceneUnloaded stored (the reset levels and flags, money 10) and the new city's
        // name reach the disk now, together, so a crash during the load cannot bring back the old city.
        if (cityLoaded) SavePoint.Write();

        StartRoutine(GetSceneLoadProgress());
        return true;
    }

    private void Unload(World world, int index)
    {
        var unload = world.UnloadSceneAsync(index);
        if (unload != null) scenesLoading.Add(unload);
    }

    /// <summary>The index of a live city scene (not the boot scene), or 0 when none is.</summary>
    private static int LoadedCityIndex(World world)
    {
        var scenes = world.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].BuildIndex > 0 && scenes[i].State == SceneState.Live) return scenes[i].BuildIndex;
        return 0;
    }

    public IEnumerator<object?> GetSceneLoadProgress()
    {
        for (int position = 0; position < scenesLoading.Count; position++)
        {
            while (!scenesLoading[position].IsDone)
            {
                float sum = 0f;
                for (int i = 0; i < scenesLoading.Count; i++) sum += scenesLoading[i].Progress;
                loadingProgress = sum / scenesLoading.Count * 100f;
                loadingBar.Value = loadingProgress;
                yield return null;
            }
        }

        // The cover stays one more second, then fades out over one; once clear it lets touches through.
        World.Current.Tweens.Alpha(loadingScreen, 0f, 1f).Delay(1f).OnComplete(() => loadingScreen.BlocksRaycasts = false);
        SceneLoaded?.Invoke();
        scenesLoading.Clear();
    }
}
