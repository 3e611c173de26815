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

    /// <summary>Leaves the city with scene index <paramref name="_index"/> (0: none) and loads <paramref name="_scene"/> additively.</summary>
    public void LoadScene(string _scene, int _index)
    {
        // What the old city stores on leaving and the city to come are written as one save point.
        using var hold = SavePoint.Hold();
        SceneUnloaded?.Invoke();

        loadingScreen.Alpha = 1f;
        loadingScreen.BlocksRaycasts = true;

        // An unknown name would leave the player behind the cover for ever.
        if (World.Current.IndexOf(_scene) <= 0)
        {
            Log.Error($"\"{_scene}\" names no city of the scene list; loading {FirstCity} instead");
            _scene = FirstCity;
        }
        Prefs.SetString(CurrentCityKey, _scene);

        if (_index != 0)
        {
            var unload = World.Current.UnloadSceneAsync(_index);
            if (unload != null) scenesLoading.Add(unload);
        }
        var load = World.Current.LoadSceneAsync(_scene);
        if (load != null) scenesLoading.Add(load);

        StartRoutine(GetSceneLoadProgress());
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
