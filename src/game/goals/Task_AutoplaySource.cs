using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>Offers the built-in player the claim of a task goal that is ready: tips for free.</summary>
public sealed class Task_AutoplaySource : Component, IAutoplaySource
{
    private Task_MenuItem[] rows = Array.Empty<Task_MenuItem>();

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void Start() =>
        rows = SceneObject.GetComponentsInChildren<Task_MenuItem>(includeInactive: true).ToArray();

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.SceneObject.IsDestroyed || !row.HasClaimButton || !row.CheckTaskReady()) continue;
            var button = row.SceneObject.GetComponentInChildren<Button>(includeInactive: true);
            if (button == null || button.SceneObject.IsDestroyed) continue;
            choice = new AutoplayChoice(button.SceneObject, MenuIds.Tasks, 0.5);
            return true;
        }
        return false;
    }

    /// <summary>A goal becomes ready only through a line's level, which only a press moves.</summary>
    public double QuietUntil(double now) => double.PositiveInfinity;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
