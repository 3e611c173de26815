using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>One row of the task menu: the task's current goal and reward, and the claim button.</summary>
public sealed class Task_MenuItem : Component
{
    public const string CompletedText = "COMPLETED";

    public Tasks Task;
    public Text text_TaskName = null!;
    public Text text_TaskDesc = null!;
    public Text text_TaskReward = null!;
    public Image image_Color = null!;

    private Task task = null!;
    private Image? image_button;
    private Task_Manager? hub;

    public Task Record => task;

    /// <summary>Whether the claim button is still on the row (it goes once the last goal is claimed).</summary>
    public bool HasClaimButton => image_button != null;

    protected override void Awake()
    {
        task = Task_Database.Load()[Task];
        task.Load();
        task.current_Goal = task.NextGoal();
        image_button = GetComponentInChildren<Button>(includeInactive: true)?.GetComponent<Image>();
    }

    protected override void Start()
    {
        text_TaskName.Value = task.name;
        image_Color.Color = task.color;
        if (task.current_Goal != null)
        {
            ShowGoal(task.current_Goal);
            Update_TaskProgress(Task, task.progression);
        }
        else
        {
            ShowCompleted();
        }
        hub = Task_Manager.instance;
        if (hub != null) hub.update_Task += Update_TaskProgress;
        SavePoint.Storing += StoreProgression;
    }

    protected override void OnDestroy()
    {
        if (hub != null) hub.update_Task -= Update_TaskProgress;
        SavePoint.Storing -= StoreProgression;
    }

    // Progression is stored with every save point (and at quit); claimed goals are written the moment they are claimed.
    protected override void OnQuit() => StoreProgression();

    private void StoreProgression() => Prefs.SetInt(task.id, task.progression);

    public void Update_TaskProgress(Tasks _task, int _progress)
    {
        if (_task != Task) return;
        task.progression = _progress;
        Task_Notification.instance?.CheckTaskReady();
        if (image_button != null) image_button.Color = task.IsReady ? Colours_Chinese.button_Green : Colours_Chinese.button_Grey;
    }

    public bool CheckTaskReady() => task.IsReady;

    public void ClaimTask()
    {
        var goal = task.current_Goal;
        if (goal == null) return;
        if (task.progression < goal.Goal)
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        task.Complete();
        // The flag and the tips paid for it reach the disk together, at the end of this frame.
        SavePoint.Request();
        Update_TaskProgress(Task, task.progression);
        Audio_Manager.instance?.Play("Register_02");
        if (task.current_Goal != null) ShowGoal(task.current_Goal);
        else ShowCompleted();
    }

    private void ShowGoal(Task_Goal goal)
    {
        text_TaskReward.Value = goal.Reward.ToString(CultureInfo.InvariantCulture);
        text_TaskDesc.Value = GoalText(goal.Goal, task.name);
    }

    private void ShowCompleted()
    {
        text_TaskReward.Value = CompletedText;
        text_TaskDesc.Value = CompletedText;
        if (image_button == null) return;
        image_button.SceneObject.Destroy();
        image_button = null;
    }

    public static string GoalText(int goal, string name) =>
        "Reach level " + goal.ToString(CultureInfo.InvariantCulture) + " with the " + name;
}
