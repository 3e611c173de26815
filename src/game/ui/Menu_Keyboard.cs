using Busway.Engine;
using Busway.Engine.Input;

namespace Busway.Game.UI;

/// <summary>The digit keys 1 to 5 toggle the bottom bar's menus, left to right, as a tap on their buttons would.</summary>
public sealed class Menu_Keyboard : Component
{
    private static readonly int[] DigitKeys = { Keys.Digit1, Keys.Digit2, Keys.Digit3, Keys.Digit4, Keys.Digit5 };

    /// <summary>The menu of each key, in the bar's order.</summary>
    public int[] menuIds = Array.Empty<int>();

    protected override void Update()
    {
        var input = World.Current.Input;
        if (!input.AnyKeyPressed)
        {
            // The hook rests until the next frame with input.
            RestUntilInput();
            return;
        }
        for (int i = 0; i < menuIds.Length && i < DigitKeys.Length; i++)
        {
            if (!input.KeyPressed(DigitKeys[i])) continue;
            Menu_Controller.instance?.Menu_Toggle(menuIds[i]);
            return;
        }
    }
}
