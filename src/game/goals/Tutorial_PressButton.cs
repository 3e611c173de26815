using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.Goals;

/// <summary>Reveals a button, makes it bounce, and waits for the player to press it.</summary>
public sealed class Tutorial_PressButton : Tutorial
{
    /// <summary>The menu toggled once the button is pressed.</summary>
    public int menu;
    public Button? button;

    private Action? exit;
    private Menu_OpenClose? target;

    public override void EnterTutorial()
    {
        if (button == null || button.SceneObject.IsDestroyed)
        {
            // A missing button must not hold the player in the tutorial for good.
            Busway.Engine.Log.Error($"Tutorial step {order}: its button is missing; the step is skipped");
            base.ExitTutorial();
            return;
        }
        button.SceneObject.SetActive(true);
        exit ??= ExitTutorial;
        button.OnClick += exit;
        SetBounce(true);
        manager_Tutorial.PanelOut();
        target = FindMenu();
    }

    /// <summary>
    /// The step asks for the menu its button opens. A player who opened that menu another way (the depot opens
    /// the bus lines) has done what it asks: pressing the button now would close the menu the next step talks about.
    /// </summary>
    public override void CheckIfRunning()
    {
        if (target == null || !target.IsShown || !IsCurrent) return;
        base.ExitTutorial();
        if (button != null && exit != null) button.OnClick -= exit;
        SetBounce(false);
    }

    private Menu_OpenClose? FindMenu()
    {
        foreach (var root in SceneObject.Scene.Roots)
            foreach (var menuOf in root.GetComponentsInChildren<Menu_OpenClose>(includeInactive: true))
                if (menuOf.id == menu) return menuOf;
        return null;
    }

    public override void ExitTutorial()
    {
        if (!IsCurrent) return;
        base.ExitTutorial();
        if (button != null && exit != null) button.OnClick -= exit;
        Menu_Controller.instance?.Menu_Toggle(menu);
        SetBounce(false);
    }

    public override void TutorialWasCompleted()
    {
        if (button != null) button.SceneObject.SetActive(true);
    }

    private void SetBounce(bool on)
    {
        var bounce = button?.GetComponent<Tween_Bounce>();
        if (bounce != null) bounce.Enabled = on;
    }

    protected override void OnDestroy()
    {
        if (button != null && exit != null) button.OnClick -= exit;
    }
}
