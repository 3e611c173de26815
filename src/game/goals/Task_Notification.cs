using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>
/// The task badge: it bounces and turns green while any task row has a goal to claim. It sits on the object
/// that holds the rows; the icon and its bounce may live anywhere on the screen.
/// </summary>
public sealed class Task_Notification : Component
{
    public static Task_Notification? instance;

    public Image task_Icon = null!;
    public Tween_Bounce? tween_Bounce;

    private Task_MenuItem[] task_All = Array.Empty<Task_MenuItem>();

    protected override void Awake()
    {
        instance = this;
        task_All = GetComponentsInChildren<Task_MenuItem>().ToArray();
    }

    public void CheckTaskReady()
    {
        for (int i = 0; i < task_All.Length; i++)
        {
            if (!task_All[i].CheckTaskReady()) continue;
            if (tween_Bounce != null) tween_Bounce.Enabled = true;
            task_Icon.Color = Colours_Chinese.button_Green;
            return;
        }
        if (task_All.Length == 0) return;
        if (tween_Bounce != null) tween_Bounce.Enabled = false;
        task_Icon.Color = Colours_Chinese.button_Red;
    }
}
