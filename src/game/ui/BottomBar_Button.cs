using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>Marks a bottom-bar button while its menu is open, so the player sees which menu the bar is showing.</summary>
public sealed class BottomBar_Button : Component
{
    public Menu_OpenClose? menu;
    public Image? image_Indicator;

    private bool shown;

    public void Bind(Menu_OpenClose target, Image indicator)
    {
        menu = target;
        image_Indicator = indicator;
        shown = indicator.Enabled;
    }

    protected override void LateUpdate()
    {
        if (menu == null || image_Indicator == null) return;
        bool open = menu.IsOpen;
        if (open == shown) return;
        shown = open;
        image_Indicator.Enabled = open;
    }
}
