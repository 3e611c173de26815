using Busway.Engine;
using Busway.Game.BusLines;

namespace Busway.Game.Goals;

/// <summary>The announcement hub of the tasks: every level bought for a line announces the line's task and its new level.</summary>
public sealed class Task_Manager : Component
{
    public static Task_Manager? instance;

    public event Action<Tasks, int>? update_Task;

    protected override void Awake() => instance = this;

    public void UpdateTask(Tasks _task, int _progress) => update_Task?.Invoke(_task, _progress);
}
