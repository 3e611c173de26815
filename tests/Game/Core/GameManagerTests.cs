/*
 * Checks how the game manager picks the first city at boot and swaps one city for another behind a
 * loading cover. Boot registers a small boot scene and two cities that build in quarters, then
 * loads the boot scene, whose objects start the sign-in and the first city load. The tests step
 * the world and compare the order of recorded events, the cover, the stored city key and the list
 * of running operations. The bar and the witness component in each city write to one shared event
 * list, which tests clear before the part they examine.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Cloud;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

/// <summary>The boot decision and the change of city, on fixture cities that take a few frames to build.</summary>
public class GameManagerTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly List<string> events = new();
    private GameManager manager = null!;

    /// <summary>
    /// The sign-in hooks are static and are read during boot, so they are set here first; a test
    /// that wants Android replaces them before it calls Boot.
    /// </summary>
    public GameManagerTests()
    {
        Authentication.IsAndroid = () => false;
        Authentication.CreateService = () => new OfflineGamesService();
    }

    /// <summary>
    /// Puts the static hooks back to their defaults, since they would otherwise carry over to later
    /// tests in the process.
    /// </summary>
    public void Dispose()
    {
        Authentication.IsAndroid = OperatingSystem.IsAndroid;
        Authentication.CreateService = Authentication.DefaultService;
        t.Dispose();
    }

    private void Boot()
    {
        t.World.Register(new SceneDefinition("Boot", BuildBoot));
        t.World.Register(new SceneDefinition("City_01", s => BuildCity(s, "one")));
        t.World.Register(new SceneDefinition("City_02", s => BuildCity(s, "two")));
        t.World.LoadSceneNow("Boot");
    }

    private IEnumerable<float> BuildBoot(Scene scene)
    {
        var cover = new SceneObject("Cover");
        cover.AddComponent<Canvas>();
        var group = cover.AddComponent<CanvasGroup>();
        var bar = new SceneObject("Bar", cover.Transform).AddComponent<Slider>();
        // The maximum is set before the handler is attached and lets the bar take percentages; the
        // handler then records changes with at most one decimal.
        bar.MaxValue = 100;
        bar.OnValueChanged += v => events.Add($"bar {v:0.#}");
        manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.loadingBar = bar;
        manager.loadingScreen = group;
        new SceneObject("Authentication").AddComponent<Authentication>();
        // Nothing is yielded on the way, so the boot scene is built in one go, unlike the cities.
        yield break;
    }

    private IEnumerable<float> BuildCity(Scene scene, string id)
    {
        // Among the first objects, as in the real cities: a city being left loses it in its last frame.
        new SceneObject($"{id} camera").AddComponent<Busway.Engine.Rendering.Camera>();
        // Yields 0.25, 0.5, 0.75 and 1, which spreads the build over several frames; the witness
        // is added after the last of them.
        for (int i = 1; i <= 4; i++)
        {
            new SceneObject($"{id} part {i}");
            yield return i / 4f;
        }
        new SceneObject("Witness").AddComponent<CityWitness>().Log = events;
    }

    /// <summary>A city component that stores something when the city is left, as the real ones do.</summary>
    private sealed class CityWitness : Component
    {
        public List<string> Log = null!;
        /// <summary>
        /// Subscribing in Start and unsubscribing in OnDestroy keeps a city that has been left from
        /// recording the next departure.
        /// </summary>
        protected override void Start() => GameManager.instance.SceneUnloaded += Left;
        protected override void OnDestroy() => GameManager.instance.SceneUnloaded -= Left;

        /// <summary>
        /// Captures the cover, the stored key and the scene's name at the moment of the event, so a
        /// later assertion can tell what had already changed by then.
        /// </summary>
        private void Left() => Log.Add($"unloaded: cover {GameManager.instance.loadingScreen.Alpha:0}, key {Prefs.GetString("CURRENTCITY")}, {SceneObject.Scene.Name} alive");
    }

    [Fact]
    public void First_start_loads_City_01_with_one_operation_and_remembers_it()
    {
        Boot();
        // Checked without a step after Boot, so the key is stored and the load begun while the
        // boot scene itself loads.
        Assert.Equal("City_01", Prefs.GetString("CURRENTCITY"));
        Assert.Single(manager.ScenesLoading);
        Assert.True(t.Until(() => t.World.FindScene("City_01")?.IsLive == true, 20));
        // One operation: the bar shows its own progress in percent (the builder reports quarters, the load 90 % of them).
        Assert.Equal(new[] { "bar 22.5", "bar 45", "bar 67.5", "bar 90" }, events.Where(e => e.StartsWith("bar")).ToArray());
        Assert.Null(t.World.FindScene("City_02"));
    }

    [Fact]
    public void Travel_raises_unloaded_first_then_covers_stores_unloads_and_loads_with_the_average_progress()
    {
        Boot();
        // Three seconds cover the load, the second the cover stays up and the second it fades, so
        // travel starts from a clear screen.
        t.StepSeconds(3);
        bool loaded = false;
        manager.SceneLoaded += () => { loaded = true; events.Add("loaded"); };
        events.Clear();

        manager.LoadScene("City_02", 1);

        // Cover 0 and the old key show that the event comes before the cover is raised and the new
        // city stored, while the old city can still save. It all happens inside the LoadScene
        // call, as no step has run yet.
        Assert.Equal("unloaded: cover 0, key City_01, City_01 alive", events[0]);
        Assert.Equal(1f, manager.loadingScreen.Alpha);
        Assert.Equal("City_02", Prefs.GetString("CURRENTCITY"));
        Assert.Equal(2, manager.ScenesLoading.Count);
        Assert.False(manager.ScenesLoading[0].IsLoad);
        Assert.True(manager.ScenesLoading[1].IsLoad);

        // Every value written to the bar is the two operations' average progress at that moment, in percent.
        var ops = manager.ScenesLoading.ToArray();
        var averages = new List<(float Bar, float Average)>();
        manager.loadingBar.OnValueChanged += v => averages.Add((v, (ops[0].Progress + ops[1].Progress) / 2f * 100f));

        Assert.True(t.Until(() => loaded, 30));
        Assert.Null(t.World.FindScene("City_01"));
        Assert.True(t.World.FindScene("City_02")!.IsLive);
        Assert.True(averages.Count >= 3);
        Assert.All(averages, a => Assert.Equal(a.Average, a.Bar, 3));
        // With the unload at 1 and the load at 0.45, for example, the average is 72.5 percent.
        Assert.Contains(averages, a => a.Bar > 50f && a.Bar < 100f); // the unload finished while the load went on
        Assert.Empty(manager.ScenesLoading);
        Assert.Equal("loaded", events[^1]);
    }

    [Fact]
    public void A_city_that_wakes_before_the_one_it_replaces_is_gone_is_drawn_through_its_own_camera()
    {
        Boot();
        t.StepSeconds(3);
        Assert.Equal("City_01", t.World.MainCamera?.SceneObject.Scene.Name);
        // A fast frame budget: the next city is built and woken in one frame, while the old one goes a quarter a frame.
        t.World.LoadTimeLeft = () => true;
        manager.LoadScene("City_02", 1);
        Assert.True(t.Until(() => t.World.FindScene("City_01") == null, 30));
        var camera = t.World.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal("City_02", camera!.SceneObject.Scene.Name);
        Assert.True(camera.IsActiveAndEnabled);
    }

    [Fact]
    public void The_cover_stays_a_second_after_the_load_then_fades_out_over_one()
    {
        Boot();
        bool loaded = false;
        manager.SceneLoaded += () => loaded = true;
        Assert.True(t.Until(() => loaded, 30));
        // Times count from the loaded event: at 0.95 s the cover is still full, at 1.45 s it is
        // about halfway through its fade, and at 2.05 s it is gone and lets taps through.
        t.StepSeconds(0.95);
        Assert.Equal(1f, manager.loadingScreen.Alpha);
        t.StepSeconds(0.5);
        Assert.InRange(manager.loadingScreen.Alpha, 0.05f, 0.95f);
        t.StepSeconds(0.6);
        Assert.Equal(0f, manager.loadingScreen.Alpha);
        Assert.False(manager.loadingScreen.BlocksRaycasts);
    }

    [Fact]
    public void Travel_to_a_city_outside_the_scene_list_is_refused_before_anything_is_reset()
    {
        Boot();
        t.StepSeconds(3);
        events.Clear();

        // The empty event list shows that the old city was not told it was being left, so nothing
        // was saved or reset for a journey that cannot happen.
        Assert.False(manager.LoadScene("Atlantis", 1));

        Assert.Empty(events);
        Assert.Equal("City_01", Prefs.GetString("CURRENTCITY"));
        Assert.Equal(0f, manager.loadingScreen.Alpha);
        Assert.Empty(manager.ScenesLoading);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Atlantis\""));
        t.StepSeconds(1);
        Assert.True(t.World.FindScene("City_01")!.IsLive);
    }

    [Fact]
    public void A_second_travel_while_one_is_under_way_is_ignored()
    {
        Boot();
        t.StepSeconds(3);
        events.Clear();
        Assert.True(manager.LoadScene("City_02", 1));
        // Comes in the same frame as the accepted call. Its refusal must leave the first journey's
        // key and its single departure event untouched.
        Assert.False(manager.LoadScene("City_01", 2));

        Assert.Single(events, e => e.StartsWith("unloaded"));
        Assert.Equal("City_02", Prefs.GetString("CURRENTCITY"));
        Assert.True(t.Until(() => t.World.FindScene("City_02")?.State == SceneState.Live, 30));
        t.Step(5);
        Assert.Null(t.World.FindScene("City_01"));
        // Once the first has finished, travel is open again.
        Assert.True(manager.LoadScene("City_01", 2));
    }

    /// <summary>
    /// City_01 is left with index 1 in the other tests; here 0 and 2 are passed, and City_01 must
    /// still be the one unloaded.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Travel_unloads_the_city_being_left_whatever_index_the_caller_names(int index)
    {
        Boot();
        t.StepSeconds(3);

        Assert.True(manager.LoadScene("City_02", index));

        Assert.True(t.Until(() => t.World.FindScene("City_02")?.State == SceneState.Live && t.World.FindScene("City_01") == null, 40));
    }

    [Fact]
    public void An_unknown_current_city_is_logged_and_City_01_loads()
    {
        // The key has to be in place before Boot, which reads it to choose the city; it ends up
        // overwritten with the fallback.
        Prefs.SetString("CURRENTCITY", "Atlantis");
        Boot();
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Atlantis\""));
        Assert.True(t.Until(() => t.World.FindScene("City_01")?.IsLive == true, 20));
        Assert.Equal("City_01", Prefs.GetString("CURRENTCITY"));
    }

    /// <summary>
    /// Holds the sign-in callback without answering, so a test chooses when, and with what result,
    /// the service replies. Pending is null until Authenticate has been called.
    /// </summary>
    private sealed class LateService : OfflineGamesService
    {
        public Action<bool>? Pending;
        public override void Authenticate(Action<bool> completed) => Pending = completed;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_android_the_city_loads_when_sign_in_answers_whatever_the_answer(bool signedIn)
    {
        var service = new LateService();
        Authentication.IsAndroid = () => true;
        Authentication.CreateService = () => service;
        Boot();
        t.Step(5);
        // While the answer is outstanding no city load may begin; the reply below is what releases
        // it.
        Assert.Null(t.World.FindScene("City_01"));
        service.Pending!(signedIn);
        Assert.True(t.Until(() => t.World.FindScene("City_01")?.IsLive == true, 20));
        Assert.True(Authentication.platform == service);
    }

    [Fact]
    public void On_android_a_sign_in_that_never_answers_loads_the_city_after_10_seconds_once()
    {
        var service = new LateService();
        Authentication.IsAndroid = () => true;
        Authentication.CreateService = () => service;
        Boot();

        // Stops a tenth of a second short of the limit, then steps 0.2 s across it, so the load is
        // pinned to the timeout itself.
        t.StepSeconds(Authentication.SignInTimeoutSeconds - 0.1);
        Assert.Null(t.World.FindScene("City_01"));
        t.StepSeconds(0.2);
        Assert.NotNull(t.World.FindScene("City_01"));
        Assert.Single(t.Logs.Entries, e => e.Message.StartsWith("The games service did not answer", StringComparison.Ordinal));

        // A late answer does not load the city a second time.
        service.Pending!(true);
        t.Step(3);
        Assert.Single(t.World.LoadedScenes, s => s.Name == "City_01");
    }
}
