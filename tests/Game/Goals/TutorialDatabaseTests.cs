/*
 * Loads the tutorial from the shipped assets and from copies with one thing broken, then checks
 * its steps against the bus lines. A broken case edits a fresh parse of the shipped JSON, writes
 * it to a temporary folder, points AssetLoader.Root there and expects an AssetException that names
 * the place. Dispose puts the static Root back for the tests that follow.
 */
using System.Text.Json.Nodes;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Goals;

namespace Busway.Tests.Game.Goals;

/// <summary>The shipped tutorial data and the errors a broken copy of it raises at load.</summary>
public class TutorialDatabaseTests : IDisposable
{
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// A new folder for each test instance, so cases cannot overwrite each other's file.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
    private readonly string previousRoot = AssetLoader.Root;

    public TutorialDatabaseTests() => Directory.CreateDirectory(Path.Combine(root, "Data"));

    /// <summary>
    /// Root is restored first, so the loader no longer points into the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        AssetLoader.Root = previousRoot;
        AssetLoader.Reset();
        Directory.Delete(root, recursive: true);
    }

    private static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "Data", "Database_Tutorial.json")))!.AsObject();

    private static JsonObject Step(JsonObject json, int index) => json["Steps"]![index]!.AsObject();

    /// <summary>
    /// Finds the first step of a kind, so a case does not depend on where the shipped data has it.
    /// It throws if there is none.
    /// </summary>
    private static JsonObject OfKind(JsonObject json, string kind) =>
        json["Steps"]!.AsArray().First(s => s!["kind"]!.GetValue<string>() == kind)!.AsObject();

    /// <summary>
    /// A step's order has to equal its index. Removing Steps[1] moves the step numbered 2 to index
    /// 1, hence "order is 2" and "must be 1"; giving Steps[2] the number 1 breaks the same rule.
    /// The other rows remove or spoil a field that their kind of step needs.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> Broken => new()
    {
        { "gap", j => j["Steps"]!.AsArray().RemoveAt(1), new[] { "Steps[1]", "order is 2", "must be 1" } },
        { "repeated number", j => Step(j, 2)["order"] = 1, new[] { "Steps[2]", "order is 1" } },
        { "unknown kind", j => Step(j, 0)["kind"] = "Dance", new[] { "Steps[0]", "kind" } },
        { "explanation missing", j => OfKind(j, "Exposition").Remove("tutorial_Explantation"), new[] { "(Exposition)", "tutorial_Explantation" } },
        { "button missing", j => OfKind(j, "PressButton").Remove("button"), new[] { "(PressButton)", "button" } },
        { "menu that does not exist", j => OfKind(j, "PressButton")["menu"] = 9, new[] { "(PressButton)", "menu 9" } },
        { "menu missing", j => OfKind(j, "WaitForTask").Remove("menu"), new[] { "(WaitForTask)", "menu is missing" } },
        { "negative sum", j => OfKind(j, "WaitForMoney")["money"] = -1, new[] { "(WaitForMoney)", "money is -1" } },
        { "task that does not exist", j => OfKind(j, "WaitForTask")["Task"] = "Seaside", new[] { "Task" } },
        { "no steps", j => j["Steps"] = new JsonArray(), new[] { "Steps is empty" } },
    };

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_tutorial_names_the_file_the_step_and_the_field(string _, Action<JsonObject> breakIt, string[] expected)
    {
        var json = Shipped();
        breakIt(json);
        File.WriteAllText(Path.Combine(root, "Data", "Database_Tutorial.json"), json.ToJsonString());
        AssetLoader.Root = root;
        var e = Assert.Throws<AssetException>(() => Tutorial_Database.Load());
        Assert.Contains("Database_Tutorial.json", e.Message);
        // Checks parts and not the whole message, so its wording can change as long as the step
        // and the field are named.
        foreach (var part in expected) Assert.Contains(part, e.Message);
    }

    [Fact]
    public void The_shipped_steps_load_and_every_task_they_wait_for_has_a_line()
    {
        AssetLoader.Root = ShippedRoot;
        AssetLoader.Reset();
        var tutorial = Tutorial_Database.Load();
        // Without a step of this kind, the CheckLines call below would have nothing to check.
        Assert.Contains(tutorial.Steps, s => s.kind == TutorialKind.WaitForTask);
        // Passes by not throwing: each awaited task is named by some line.
        tutorial.CheckLines(Driver_Database.Load());

        // A task that no line names would hold the tutorial for good.
        var lines = new Driver_Database { Drivers = Driver_Database.Load().Drivers.Where(l => l.driver_Task != Tasks.CozyLine).ToArray() };
        // Relies on a shipped step that waits for the Cozy Line's task, the one whose line was
        // left out.
        Assert.Throws<AssetException>(() => tutorial.CheckLines(lines));
    }
}
