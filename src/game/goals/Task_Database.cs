/*
 * Holds the task records read from the data asset and checks the rules that the goal code relies
 * on. Validate stops at the first broken rule with an exception naming the file, the record and
 * the field. Menu rows then fetch their record through the indexer, and write progress and claims
 * into that same object.
 */
using Busway.Engine.Assets;
using Busway.Game.BusLines;

namespace Busway.Game.Goals;

/// <summary>The task data asset: one task per <see cref="Tasks"/> value, at the index of that value.</summary>
public sealed class Task_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_Tasks";

    public Task[] Tasks = Array.Empty<Task>();

    public static Task_Database Load() => AssetLoader.Load<Task_Database>(AssetPath);

    /// <summary>
    /// The enum value is the array index, so the values of Tasks must run from 0 without gaps.
    /// </summary>
    public Task this[Tasks task] => Tasks[(int)task];

    public void Validate(string file)
    {
        int expected = Enum.GetValues<Tasks>().Length;
        if (Tasks.Length != expected)
            throw new AssetException($"{file}: Tasks holds {Tasks.Length} records; one per task ({expected}) is needed");

        // Every task and goal id is a preference key: a repeated one would share its stored value.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Tasks.Length; i++)
        {
            var task = Tasks[i];
            // Built before the null check so that its message can also name the task.
            string record = $"{file}: Tasks[{i}] ({(Tasks)i})";
            if (task == null) throw new AssetException($"{record}: the record is null");
            if (string.IsNullOrWhiteSpace(task.id)) throw new AssetException($"{record}: id is empty");
            if (!keys.Add(task.id)) throw new AssetException($"{record}: id \"{task.id}\" is already used");
            if (string.IsNullOrWhiteSpace(task.name)) throw new AssetException($"{record}: name is empty");
            DataChecks.Colour(record, "color", task.color);
            // With no goals, NextGoal would return null at once and the row would show as
            // completed from the start.
            if (task.task_Goals.Length == 0) throw new AssetException($"{record}: task_Goals is empty; a task needs at least one goal");
            // Equal neighbouring levels pass: 10, 10, 25 is accepted, while 10, 5 throws at k = 1.
            for (int k = 0; k < task.task_Goals.Length; k++)
            {
                var goal = task.task_Goals[k];
                string field = $"task_Goals[{k}]";
                if (goal == null) throw new AssetException($"{record}: {field} is null");
                if (string.IsNullOrWhiteSpace(goal.id)) throw new AssetException($"{record}: {field}.id is empty");
                if (!keys.Add(goal.id)) throw new AssetException($"{record}: {field}.id \"{goal.id}\" is already used");
                // A goal of 0 would be claimable at progression 0, before any level is bought.
                if (goal.Goal < 1) throw new AssetException($"{record}: {field}.Goal is {goal.Goal}; a goal is a level of 1 or more");
                // Goals are claimed strictly in list order; a lower level after a higher one is an authoring slip.
                if (k > 0 && goal.Goal < task.task_Goals[k - 1].Goal)
                    throw new AssetException($"{record}: {field}.Goal {goal.Goal} is below the previous goal's {task.task_Goals[k - 1].Goal}; goals go in ascending order");
                if (goal.Reward < 0) throw new AssetException($"{record}: {field}.Reward is {goal.Reward}; it must be 0 or more");
            }
        }
    }
}
