using Busway.Engine;
using Busway.Engine.Input;

namespace Busway.Game.UI;

/// <summary>The Esc key closes the open menu, as a toggle of that menu's own id would (ignored while it moves).</summary>
public sealed class Menu_CloseOnEscape : Component
{
    public Menu_OpenClose[] menus = Array.Empty<Menu_OpenClose>();

    protected override void Update()
    {
        var input = World.Current.Input;
        if (!input.AnyKeyPressed)
        {
            // Without a key there is nothing to close: the hook rests until the next frame with input.
            RestUntilInput();
            return;
        }
        if (!input.KeyPressed(Keys.Escape)) return;
        for (int i = 0; i < menus.Length; i++)
        {
            var menu = menus[i];
            if (menu.SceneObject.IsDestroyed || !menu.IsOpen) continue;
            Menu_Controller.instance?.Menu_Toggle(menu.id);
            return;
        }
    }
}
