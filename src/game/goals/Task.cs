using System.Text.Json.Serialization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Game.Goals;

/// <summary>
/// A line's staged goals, worked through in list order. The record is shared by every reader of the task
/// database, so what one row writes (progression, claimed goals) every other reader sees.
/// </summary>
public sealed class Task
{
    /// <summary>Preference key of the progression.</summary>
    [JsonRequired] public string id = "";
    [JsonRequired] public string name = "";
    [JsonRequired] public Color color = Color.White;
    [JsonRequired] public Task_Goal[] task_Goals = Array.Empty<Task_Goal>();

    /// <summary>The last level announced for the line.</summary>
    [JsonIgnore] public int progression;

    /// <summary>The first goal not yet claimed; null once every goal is claimed.</summary>
    [JsonIgnore] public Task_Goal? current_Goal;

    public void Load()
    {
        progression = StoredValues.ReadInt(id, 0, int.MaxValue);
        for (int i = 0; i < task_Goals.Length; i++) task_Goals[i].isComplete = Prefs.GetInt(task_Goals[i].id, 0);
    }

    public Task_Goal? NextGoal()
    {
        for (int i = 0; i < task_Goals.Length; i++)
            if (task_Goals[i].isComplete == 0) return task_Goals[i];
        return null;
    }

    /// <summary>Claims the current goal: its flag is stored at once, its tips paid, and the next goal becomes current.</summary>
    public void Complete()
    {
        var goal = current_Goal;
        if (goal == null) return;
        goal.isComplete = 1;
        Prefs.SetInt(goal.id, 1);
        Player_Currencies.instance.ChangeValue_Tips(goal.Reward);
        current_Goal = NextGoal();
    }

    public void Progression(int _progress) => progression = _progress;

    /// <summary>Whether the current goal can be claimed.</summary>
    public bool IsReady => current_Goal != null && progression >= current_Goal.Goal;
}
