using Busway.Engine;
using Busway.Game.Autoplay;

namespace Busway.Game.Goals;

/// <summary>Lets the built-in player follow the tutorial: it taps explanations away and presses the buttons the steps wait for.</summary>
public sealed class Tutorial_AutoplaySource : Component, IAutoplaySource
{
    /// <summary>Ahead of any purchase: an explanation covers the screen until it is tapped away.</summary>
    public const double Priority = -1;

    private Tutorial_Manager manager = null!;

    protected override void Awake()
    {
        manager = GetComponent<Tutorial_Manager>()!;
        AutoplaySources.Register(this);
    }

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        switch (manager.CurrentTutorial)
        {
            case Tutorial_Exposition when manager.image_Shield != null && manager.image_Shield.Enabled:
                choice = new AutoplayChoice(manager.image_Shield.SceneObject, AutoplayChoice.OnScreen, Priority);
                return true;
            case Tutorial_PressButton { button: { } button } when button.SceneObject.ActiveInHierarchy:
                choice = new AutoplayChoice(button.SceneObject, AutoplayChoice.OnScreen, Priority);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A tutorial under way moves on by itself; without one nothing here changes.</summary>
    public double QuietUntil(double now) => manager.CurrentTutorial == null ? double.PositiveInfinity : now;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
