/*
 * Runs the cloud save inside a real game world, with a fixed clock and the en-GB culture so that
 * dates come out the same on each run. A test asks the manager, the sign-in object or the settings
 * row for something, lets Settle or its own loop step the world until the answer has come, and
 * then looks at the lists that the event and error handlers fill. Clock, culture and service are
 * static state: the constructor sets them before it creates the world, and Dispose puts the clock
 * and culture back after the world is gone.
 */
using System.Globalization;
using Busway.Engine;
using Busway.Game;
using Busway.Game.Cloud;
using Busway.Game.UI;
using Busway.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Busway.Tests.Game.Cloud;

/// <summary>Sign-in, the preconditions and the cloud saved game on the local service, in the real game.</summary>
public class CloudSaveTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 19, 40, 12, TimeSpan.Zero);
    private readonly TimeProvider previousClock = EngineClock.Provider;
    private readonly CultureInfo previousCulture = EngineClock.Culture;
    private readonly CityTestWorld t;
    private readonly List<SavedGameStatus> saves = new();
    private readonly List<SavedGameStatus> loads = new();
    /// <summary>
    /// Filled by handing errors.Add to a call as its error handler, while saves and loads are
    /// filled through the manager's events.
    /// </summary>
    private readonly List<PlayServiceError> errors = new();

    public CloudSaveTests()
    {
        EngineClock.Provider = new FakeTimeProvider(Now);
        EngineClock.Culture = CultureInfo.GetCultureInfo("en-GB");
        // Has to come before the world is created, which signs in at start; Service casts the
        // platform to LocalGamesService and would throw on another kind.
        Authentication.CreateService = Authentication.DefaultService;
        t = new CityTestWorld();
        Manager.OnSave += saves.Add;
        Manager.OnLoad += loads.Add;
    }

    public void Dispose()
    {
        // Add makes a new delegate here, but delegates with the same target and method are equal,
        // so the one subscribed in the constructor is removed.
        Manager.OnSave -= saves.Add;
        Manager.OnLoad -= loads.Add;
        t.Dispose();
        EngineClock.Provider = previousClock;
        EngineClock.Culture = previousCulture;
    }

    private static Save_Manager Manager => Save_Manager.instance!;
    private static LocalGamesService Service => (LocalGamesService)Authentication.platform;
    /// <summary>
    /// Worked out on each read, because the path follows CloudSaveName and that can change within a
    /// test.
    /// </summary>
    private string SaveFile => Service.PathOf(Authentication.instance.CloudSaveName);

    /// <summary>Lets the service finish its requests and deliver their answers, until the condition holds.</summary>
    private void Settle(Func<bool> done)
    {
        // One operation can take several requests, such as opening and then writing, so waiting
        // and stepping alternate for up to 20 rounds. The condition is tested before the first
        // round: if it already holds, no frame passes.
        for (int i = 0; i < 20 && !done(); i++)
        {
            WaitUntilIdle();
            t.Step();
        }
        // Asks once more, so a condition met in the twentieth round still passes. The condition is
        // called many times and must have no side effects.
        Assert.True(done());
    }

    /// <summary>Blocks until the service's worker has answered every request; the game loop is single-threaded.</summary>
    private static void WaitUntilIdle() => Assert.True(Service.WhenIdle().Wait(TimeSpan.FromSeconds(10)));

    // A headless run has the service work on its own thread and hold the answers until the frame is over
    // (Busway.Desktop.HeadlessRun.WaitForServices); the window waits for nothing and takes the worker's answers as
    // they come. Either way a save and the load after it answer one frame per request, in the order asked.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_and_a_load_answer_one_frame_per_request_whether_the_service_works_inline_or_on_its_worker(bool inline)
    {
        void AfterFrame()
        {
            if (inline) Busway.Desktop.HeadlessRun.WaitForServices();
            else WaitUntilIdle();
        }
        // Called before any request is made, so that in the headless case the service has already
        // changed to working inline; the next line checks it.
        AfterFrame();
        Assert.Equal(inline, Service.RunsInline);
        var answered = new List<(string What, long Frame)>();
        Manager.OnSave += _ => answered.Add(("save", GameTime.FrameCount));
        Manager.OnLoad += _ => answered.Add(("load", GameTime.FrameCount));
        long asked = t.World.Time.FrameCount;
        Manager.SaveToCloud(errors.Add);
        for (int frame = 0; frame < 12 && answered.Count == 0; frame++)
        {
            AfterFrame();
            t.Step();
        }
        // Asked as soon as the loop has seen the save's answer, so the load's two frames count
        // from there: 2 for the save, 2 + 2 = 4 for the load.
        Manager.LoadFromCLoud(errors.Add);
        for (int frame = 0; frame < 12 && answered.Count == 1; frame++)
        {
            AfterFrame();
            t.Step();
        }
        Assert.Empty(errors);
        Assert.Equal([SavedGameStatus.Success], saves);
        Assert.Equal([SavedGameStatus.Success], loads);
        // Opening the saved game, then writing it; opening it again, then reading it.
        Assert.Equal([("save", asked + 2), ("load", asked + 4)], answered);
    }

    [Fact]
    public void The_local_profile_is_signed_in_at_start_with_saved_games_in_the_data_folders_cloud_folder()
    {
        Assert.True(Service.IsAuthenticated);
        Assert.Equal(Path.Combine(t.DataDir, "cloud"), Service.Folder);
        Assert.Equal(PlayServiceError.None, Authentication.instance.Preconditions());
    }

    [Fact]
    public void A_save_then_a_load_gives_back_the_record_saved_with_its_time_and_count()
    {
        // No managed thread has the id -1, so the comparison below also fails if the handler did
        // not run.
        int answeredOn = -1;
        Manager.OnSave += _ => answeredOn = Environment.CurrentManagedThreadId;
        Manager.SaveToCloud(errors.Add);
        Settle(() => saves.Count == 1);
        Assert.Equal(SavedGameStatus.Success, saves[0]);
        // The file work runs elsewhere; the answer comes back on the thread that steps the game.
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
        Assert.Equal(new Save_State { LastSaveTime = Now.UtcDateTime, SaveCount = 1 }, Manager.State);
        Assert.Equal("Last save : 23/12/2026 19:40:12", Manager.LastMetadata!.Description);
        Assert.True(File.Exists(SaveFile));

        // A second save takes the count from 1 to 2, so the record read back later cannot be
        // mistaken for the first one.
        Manager.SaveToCloud(errors.Add);
        Settle(() => saves.Count == 2);
        var written = Manager.State;
        Assert.Equal(2, written.SaveCount);

        // Empties the state in memory, so that the values compared below can have come from
        // nowhere but the saved file.
        Manager.State = new Save_State();
        Manager.LoadFromCLoud(errors.Add);
        Settle(() => loads.Count == 1);
        Assert.Equal(SavedGameStatus.Success, loads[0]);
        Assert.Equal(written, Manager.State);
        Assert.NotSame(written, Manager.State);
        Assert.Empty(errors);
    }

    [Fact]
    public void Every_failed_precondition_is_reported_once_together_and_nothing_opens()
    {
        // Three things are wrong at once: nobody is signed in, the service has a bare
        // configuration and the name is blank. A call still reports one combined value, so the two
        // calls below leave two entries in errors and not six.
        Authentication.instance.SignOut();
        Authentication.platform.Initialize(new GamesServiceConfiguration());
        Authentication.instance.CloudSaveName = "  ";
        var opened = new List<SavedGameStatus>();

        Authentication.instance.OpenCloudSave((status, _) => opened.Add(status), errors.Add);
        Manager.SaveToCloud(errors.Add);
        // Steps, waits and steps again, so that a request started by mistake would have had time
        // to finish and deliver its answer before the lists are found empty.
        t.Step(3);
        WaitUntilIdle();
        t.Step(3);
        Assert.Equal(new[] { (PlayServiceError)14, (PlayServiceError)14 }, errors);
        Assert.Empty(opened);
        Assert.Empty(saves);
    }

    [Fact]
    public void Without_an_error_handler_the_service_answers_the_open_itself()
    {
        Authentication.instance.SignOut();
        var opened = new List<SavedGameStatus>();
        // With null for the handler the request goes on to the service, and the refusal arrives as
        // a status in the open callback instead of as an error.
        Authentication.instance.OpenCloudSave((status, _) => opened.Add(status), null);
        Settle(() => opened.Count == 1);
        Assert.Equal(SavedGameStatus.NotSignedIn, opened[0]);

        // A sign-out lasts until the player signs in again.
        bool signedIn = false;
        Authentication.instance.SignIn(() => signedIn = true, () => Assert.Fail("the local profile signs in"));
        Settle(() => signedIn);
        Assert.True(Service.IsAuthenticated);
    }

    [Fact]
    public void A_refused_sign_in_calls_the_error_handler()
    {
        Authentication.platform = new OfflineGamesService();
        int failed = 0;
        // No frame is stepped before the check, so the refusal must call the handler before SignIn
        // returns.
        Authentication.instance.SignIn(() => Assert.Fail("nobody signed in"), () => failed++);
        Assert.Equal(1, failed);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("/tmp/name")]
    [InlineData("back\\slash")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        Authentication.instance.CloudSaveName = name;
        Manager.SaveToCloud(errors.Add);
        Settle(() => saves.Count == 1);
        // A bad name is the service's answer to a save and not a failed precondition, so it
        // arrives as a status and errors stays empty.
        Assert.Equal(SavedGameStatus.BadName, saves[0]);
        Assert.Empty(errors);
        // A missing folder shows that the name was refused before anything was written; the next
        // line looks where "../escape" would have landed, one level above the cloud folder.
        Assert.False(Directory.Exists(Service.Folder));
        Assert.False(File.Exists(Path.Combine(t.DataDir, "escape" + LocalGamesService.Extension)));
    }

    /// <summary>
    /// The cases break at different depths: the JSON itself, the record inside Data, the base64
    /// text of Data, and a missing ModifiedUtc. The first string is a label for the test's output
    /// and is not used by the test.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not json", "this is not a saved game" },
        { "data that is not a record", """{ "Description": "Last save : yesterday", "ModifiedUtc": "2026-12-22T10:00:00Z", "Data": "AAECAwQFBgcICQ==" }""" },
        { "data that is not base64", """{ "Description": "x", "ModifiedUtc": "2026-12-22T10:00:00Z", "Data": "%%%" }""" },
        { "a field missing", """{ "Description": "x", "Data": "" }""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_cloud_save_ends_the_load_with_a_failure_and_stays_until_a_save_replaces_it(string _, string contents)
    {
        // Nothing has been saved yet in this world, so the folder for the damaged file is made by
        // hand.
        Directory.CreateDirectory(Service.Folder);
        File.WriteAllText(SaveFile, contents);
        var before = Manager.State;

        Manager.LoadFromCLoud(errors.Add);
        Settle(() => loads.Count == 1);
        // Which failure it is depends on the case, so the test asks for no particular status.
        Assert.NotEqual(SavedGameStatus.Success, loads[0]);
        // Same compares references: a failed load must leave the very object in place, not swap in
        // an empty or half-read one.
        Assert.Same(before, Manager.State);
        Assert.Equal(contents, File.ReadAllText(SaveFile));

        // The file is still damaged when this save opens it, so a save must be able to replace
        // contents that a load cannot read.
        Manager.SaveToCloud(errors.Add);
        Settle(() => saves.Count == 1);
        Assert.Equal(SavedGameStatus.Success, saves[0]);
        Manager.LoadFromCLoud(errors.Add);
        Settle(() => loads.Count == 2);
        Assert.Equal(SavedGameStatus.Success, loads[1]);
    }

    [Fact]
    public void A_load_before_any_save_says_there_is_none()
    {
        Manager.LoadFromCLoud(errors.Add);
        Settle(() => loads.Count == 1);
        Assert.Equal(SavedGameStatus.NoData, loads[0]);
    }

    [Fact]
    public void The_settings_card_saves_and_reads_back_through_its_buttons()
    {
        t.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(MenuIds.Settings);
        t.StepSeconds(0.6);
        const string card = "Settings Menu/Panel/Body/Profile Row/";
        var row = t.Find("Settings Menu/Panel/Body/Profile Row").GetComponent<Cloud_SettingsRow>()!;
        Assert.Equal("Signed in as " + Service.ProfileName, row.text_Profile.Value);
        // The profile text is there at once, but the description waits for the service to say that
        // no save exists.
        Settle(() => row.text_Description.Value == Cloud_SettingsRow.NoSaveText);

        t.Tap(t.Find(card + "Save Button"));
        // Relies on Busy being set by the time Tap returns; Settle tests its condition before it
        // steps and would otherwise end at once.
        Settle(() => !row.Busy);
        Assert.Equal("Last save : 23/12/2026 19:40:12", row.text_Description.Value);
        Assert.Equal("Saved to the cloud (save 1)", row.text_Outcome.Value);

        t.Tap(t.Find(card + "Load Button"));
        Settle(() => !row.Busy);
        Assert.StartsWith("Read back save 1 of 23/12/2026", row.text_Outcome.Value);

        t.Tap(t.Find(card + "Sign Button"));
        Assert.Equal(Cloud_SettingsRow.SignedOutText, row.text_Profile.Value);
        t.Tap(t.Find(card + "Save Button"));
        Assert.Equal("Sign in to use the cloud save", row.text_Outcome.Value);
        var report = System.Text.Json.Nodes.JsonNode.Parse(GameReport.Build(t.World))!["cloud"]!;
        Assert.False(report["signedIn"]!.GetValue<bool>());
        // The refused save must not raise the count, which stays at 1 from the save made while
        // signed in.
        Assert.Equal(1, report["saveCount"]!.GetValue<int>());
    }

    [Fact]
    public void The_built_in_player_saves_again_in_the_frame_five_minutes_after_the_last_save()
    {
        t.WaitForCover();
        var row = t.Find("Settings Menu/Panel/Body/Profile Row").GetComponent<Cloud_SettingsRow>()!;
        // Taken before the save is asked for, because the five minutes run from the request and
        // not from the frame of its answer.
        double savedAt = t.World.Time.TimeSeconds;
        row.Save();
        Settle(() => !row.Busy);
        row.Load();
        Settle(() => !row.Busy);
        // A save and a load have both been made by now, so nothing is left to choose until the
        // wait is over.
        Assert.False(row.TryChoose(out _));

        // Five minutes are 18,000 frames of 1/60 s (a float counted down by each frame took 18,002).
        int stepped = (int)Math.Round((t.World.Time.TimeSeconds - savedAt) * 60);
        // Settle's frames are part of the five minutes. If it took 4, this steps 17,995 and stops
        // at frame 17,999, where the choice must still be refused; one more step makes 18,000.
        t.Step(18000 - 1 - stepped);
        Assert.False(row.TryChoose(out _));
        t.Step();
        Assert.True(row.TryChoose(out var choice));
        Assert.Same(row.button_Save.SceneObject, choice.Button);
    }
}
