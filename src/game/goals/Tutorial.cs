using Busway.Engine;
using Busway.Engine.Prefs;

namespace Busway.Game.Goals;

/// <summary>
/// One step of the tutorial. The manager enters the steps in the order of their numbers, one at a time;
/// a step's exit enters the next number. Steps register with the manager at wake, so the manager wakes first.
/// </summary>
public abstract class Tutorial : Component
{
    /// <summary>The step's number: 0, 1, 2 ... without gaps.</summary>
    public int order;

    public static Tutorial_Manager manager_Tutorial = null!;

    /// <summary>Whether the manager runs this step now; an exit of any other step does nothing.</summary>
    public bool IsCurrent => manager_Tutorial != null && manager_Tutorial.CurrentTutorial == this;

    protected override void Awake()
    {
        manager_Tutorial = Tutorial_Manager.instance!;
        if (manager_Tutorial == null)
        {
            Log.Error($"Tutorial step {order} woke without a tutorial manager");
            return;
        }
        manager_Tutorial.tutorials.Add(this);
        if (Prefs.GetInt(Tutorial_Manager.ProgressKey, 0) >= order) TutorialWasCompleted();
    }

    /// <summary>Shows the explanation panel; the kinds that wait for the player hide it instead.</summary>
    public virtual void EnterTutorial() => manager_Tutorial.PanelIn();

    /// <summary>Finishes the step and enters the next one.</summary>
    public virtual void ExitTutorial()
    {
        if (!IsCurrent) return;
        manager_Tutorial.SetNextTutorial(order + 1);
    }

    /// <summary>Called every frame while the step is current.</summary>
    public virtual void CheckIfRunning() { }

    public virtual void OnTweenComplete()
    {
        if (Tutorial_Manager.instance != null) Tutorial_Manager.instance.canvas_Tutorial.Enabled = false;
    }

    /// <summary>Called at wake when the stored progress has reached this step (the step being resumed included).</summary>
    public virtual void TutorialWasCompleted() { }
}
