using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>The four kinds of tutorial step.</summary>
public enum TutorialKind
{
    /// <summary>An explanation typed into the panel; a tap completes it, a second tap moves on.</summary>
    Exposition,

    /// <summary>A button that bounces until the player presses it.</summary>
    PressButton,

    /// <summary>Waits until the wallet holds a sum of money.</summary>
    WaitForMoney,

    /// <summary>Waits until a task's line reaches level 25.</summary>
    WaitForTask,
}

/// <summary>One authored step; which fields it needs depends on its kind.</summary>
public sealed class Tutorial_Step
{
    [JsonRequired] public int order;
    [JsonRequired, JsonConverter(typeof(JsonStringEnumConverter<TutorialKind>))] public TutorialKind kind;

    /// <summary>The explanation of an exposition step.</summary>
    public string? tutorial_Explantation;

    /// <summary>The path of the button a button step waits for, from a root of the city scene ("Bottom Bar/Bus Lines Button").</summary>
    public string? button;

    /// <summary>The menu toggled when a button or task step finishes.</summary>
    public int? menu;

    /// <summary>The sum a money step waits for.</summary>
    public double? money;

    /// <summary>The task whose line a task step waits for.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<Tasks>))] public Tasks? Task;
}

/// <summary>
/// The tutorial's steps. They are numbered 0, 1, 2 ... without gaps and listed in that order, so that every
/// authored step runs; each carries the fields its kind needs and names menus and tasks that exist.
/// </summary>
public sealed class Tutorial_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_Tutorial";

    [JsonRequired] public Tutorial_Step[] Steps = Array.Empty<Tutorial_Step>();

    public static Tutorial_Database Load() => AssetLoader.Load<Tutorial_Database>(AssetPath);

    /// <summary>Every menu id the game defines.</summary>
    public static IReadOnlyCollection<int> KnownMenus { get; } = typeof(MenuIds)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int))
        .Select(f => (int)f.GetRawConstantValue()!)
        .ToHashSet();

    public void Validate(string file)
    {
        if (Steps.Length == 0) throw new AssetException($"{file}: Steps is empty; the tutorial needs at least one step");
        for (int i = 0; i < Steps.Length; i++)
        {
            var step = Steps[i];
            string record = $"{file}: Steps[{i}]";
            if (step == null) throw new AssetException($"{record}: the record is null");
            // A gap would end the tutorial early and a repeat would never run: the list is the sequence.
            if (step.order != i) throw new AssetException($"{record}: order is {step.order}; steps are numbered 0, 1, 2 ... in list order, so this one must be {i}");
            record += $" ({step.kind})";
            switch (step.kind)
            {
                case TutorialKind.Exposition:
                    if (string.IsNullOrWhiteSpace(step.tutorial_Explantation)) throw new AssetException($"{record}: tutorial_Explantation is missing or empty");
                    break;
                case TutorialKind.PressButton:
                    if (string.IsNullOrWhiteSpace(step.button)) throw new AssetException($"{record}: button is missing or empty");
                    CheckMenu(record, step.menu);
                    break;
                case TutorialKind.WaitForMoney:
                    if (step.money is not double money || !double.IsFinite(money) || money < 0)
                        throw new AssetException($"{record}: money is {Show(step.money)}; it must be a finite sum of 0 or more");
                    break;
                case TutorialKind.WaitForTask:
                    if (step.Task is not Tasks task || !Enum.IsDefined(task)) throw new AssetException($"{record}: Task is missing or names no task");
                    CheckMenu(record, step.menu);
                    break;
                default:
                    throw new AssetException($"{record}: kind {(int)step.kind} is not a kind of step");
            }
        }
    }

    /// <summary>A task step waits for a line of its task: a task that no line names would hold the tutorial for good.</summary>
    public void CheckLines(Driver_Database lines)
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            if (Steps[i].kind != TutorialKind.WaitForTask) continue;
            var task = Steps[i].Task!.Value;
            if (!lines.Drivers.Any(line => line.driver_Task == task))
                throw new AssetException($"{AssetLoader.FileOf(AssetPath)}: Steps[{i}] (WaitForTask): no line of {AssetLoader.FileOf(Driver_Database.AssetPath)} has the task {task}");
        }
    }

    private static void CheckMenu(string record, int? menu)
    {
        if (menu is not int id) throw new AssetException($"{record}: menu is missing");
        if (!KnownMenus.Contains(id)) throw new AssetException($"{record}: menu {id} is not a menu of the game");
    }

    private static string Show(double? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "missing";
}
