using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>Opens a menu when its 3D object is tapped: a touch that went down on it comes up on it.</summary>
public sealed class Menu_OpenOnTrigger : Component
{
    public int id;
    public event Action? OnMenuOpen;

    private bool onTouchDown;

    public void OnTouchDown() => onTouchDown = true;

    public void OnTouchUp()
    {
        if (onTouchDown)
        {
            OnMenuOpen?.Invoke();
            Menu_Controller.instance.Menu_Toggle(id);
        }
        onTouchDown = false;
    }
}
