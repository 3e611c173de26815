using Busway.Game.BusLines;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>Waits, with the panel away, until the line of a task reaches level 25.</summary>
public sealed class Tutorial_WaitForTask : Tutorial
{
    /// <summary>The level the line must reach; fixed for every task step.</summary>
    public const int Level = 25;

    /// <summary>The menu toggled once the level is reached.</summary>
    public int menu;
    public Tasks Task;

    private Task_Manager? hub;

    public override void EnterTutorial()
    {
        manager_Tutorial.PanelOut();
        hub = Task_Manager.instance;
        if (hub != null) hub.update_Task += CheckTask;
        // Levels are only announced when bought: a line already at the level (or maxed, with nothing left
        // to buy) would otherwise hold the tutorial here for good.
        if (LineAlreadyThere()) Finish(toggleMenu: false);
    }

    public void CheckTask(Tasks _task, int _progress)
    {
        if (_progress >= Level && _task == Task) ExitTutorial();
    }

    public override void ExitTutorial() => Finish(toggleMenu: true);

    // The menu is toggled when the player reached the level in it; a step that is already done when it
    // starts (after a restart) leaves the menus alone rather than opening one.
    private void Finish(bool toggleMenu)
    {
        if (!IsCurrent) return;
        base.ExitTutorial();
        if (toggleMenu) Menu_Controller.instance?.Menu_Toggle(menu);
        Unsubscribe();
    }

    private bool LineAlreadyThere()
    {
        foreach (var line in Driver_Database.Load().Drivers)
            if (line.driver_Task == Task && (line.driver_Level >= Level || line.IsMaxed)) return true;
        return false;
    }

    private void Unsubscribe()
    {
        if (hub != null) hub.update_Task -= CheckTask;
        hub = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
