using System.Text.Json.Serialization;

namespace Busway.Game.Goals;

/// <summary>One stage of a task: a level the line must reach, and the tips paid when it is claimed.</summary>
public sealed class Task_Goal
{
    /// <summary>Preference key of the claimed flag.</summary>
    [JsonRequired] public string id = "";
    [JsonRequired] public int Goal;
    [JsonRequired] public int Reward;

    /// <summary>Non-zero once claimed; read from the preference store, never from the data file.</summary>
    [JsonIgnore] public int isComplete;
}
