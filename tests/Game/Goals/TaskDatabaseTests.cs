/*
 * Loads the task database from the shipped assets and from copies with one thing broken. A broken
 * case parses the shipped JSON, edits it, writes it to a temporary folder and points
 * AssetLoader.Root there before loading. Root is static, so every test has to leave it as it was
 * found, which Dispose sees to.
 */
using System.Text.Json.Nodes;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Goals;

namespace Busway.Tests.Game.Goals;

/// <summary>The shipped task data and the errors a broken copy of it raises at load.</summary>
public class TaskDatabaseTests : IDisposable
{
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the instance is being built, before a test body can change Root.
    /// </summary>
    private readonly string previousRoot = AssetLoader.Root;

    public TaskDatabaseTests() => Directory.CreateDirectory(Path.Combine(root, "Data"));

    public void Dispose()
    {
        // The loader is turned away from the temporary folder before the folder is deleted.
        AssetLoader.Root = previousRoot;
        AssetLoader.Reset();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Parsed afresh on each call, so one case's edit cannot reach another.
    /// </summary>
    private static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "Data", "Database_Tasks.json")))!.AsObject();

    private static JsonObject Record(JsonObject json, int index) => json["Tasks"]![index]!.AsObject();

    private static JsonObject Goal(JsonObject json, int index, int goal) => Record(json, index)["task_Goals"]![goal]!.AsObject();

    /// <summary>
    /// Each row holds a label, the edit and the parts the message must contain. The repeated id is
    /// copied from Tasks[0] into Tasks[6], so ids have to be unique across records and not only
    /// within one. The name set to a single space shows that a blank name counts as empty.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> Broken => new()
    {
        { "missing reward", j => Goal(j, 2, 1).Remove("Reward"), new[] { "Tasks[2]", "Reward" } },
        { "negative reward", j => Goal(j, 3, 0)["Reward"] = -4, new[] { "Tasks[3] (PitstopLineB)", "task_Goals[0].Reward" } },
        { "goal at level 0", j => Goal(j, 4, 0)["Goal"] = 0, new[] { "Tasks[4] (ApartmentsLine)", "task_Goals[0].Goal" } },
        { "goals out of order", j => Goal(j, 5, 2)["Goal"] = 5, new[] { "Tasks[5] (OldTownLine)", "task_Goals[2].Goal" } },
        { "repeated goal id", j => Goal(j, 6, 1)["id"] = Goal(j, 0, 0)["id"]!.GetValue<string>(), new[] { "Tasks[6] (MusuemA)", "task_Goals[1].id" } },
        { "no goals", j => Record(j, 7)["task_Goals"] = new JsonArray(), new[] { "Tasks[7] (MusuemB)", "task_Goals" } },
        { "empty name", j => Record(j, 8)["name"] = " ", new[] { "Tasks[8] (Motel)", "name" } },
        { "record missing", j => j["Tasks"]!.AsArray().RemoveAt(0), new[] { "11 records", "12" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_task_database_names_the_file_the_record_and_the_field(string _, Action<JsonObject> breakIt, string[] expected)
    {
        var json = Shipped();
        breakIt(json);
        File.WriteAllText(Path.Combine(root, "Data", "Database_Tasks.json"), json.ToJsonString());
        // The file is in place before the loader is pointed at its folder.
        AssetLoader.Root = root;
        AssetLoader.Reset();
        var error = Assert.Throws<AssetException>(() => Task_Database.Load());
        Assert.Contains("Database_Tasks.json", error.Message);
        foreach (var part in expected) Assert.Contains(part, error.Message);
    }

    [Fact]
    public void Every_line_has_its_task_with_goals_that_rise_in_level_and_in_reward()
    {
        AssetLoader.Root = ShippedRoot;
        AssetLoader.Reset();
        var lines = Driver_Database.Load().Drivers;
        var tasks = Task_Database.Load().Tasks;
        // One record per enum value, so the enum number used as an index below stays in range.
        Assert.Equal(Enum.GetValues<Tasks>().Length, tasks.Length);
        foreach (var line in lines)
        {
            var task = tasks[(int)line.driver_Task];
            // The index comes from the enum number, so equal names show that the line and the task
            // at that position belong together.
            Assert.Equal(line.driver_Name, task.name);
            // Starts at 1 to compare each goal with the one before; equal levels or rewards fail
            // too.
            for (int k = 1; k < task.task_Goals.Length; k++)
            {
                Assert.True(task.task_Goals[k].Goal > task.task_Goals[k - 1].Goal);
                Assert.True(task.task_Goals[k].Reward > task.task_Goals[k - 1].Reward);
            }
        }
    }
}
