using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>
/// Marks a bottom-bar button while its menu is open, so the player sees which menu the bar is showing. Its hook
/// runs only while the mark may have to change: from the menu's opening or closing until the mark matches, and
/// through a closing until the menu is closed.
/// </summary>
public sealed class BottomBar_Button : Component
{
    public Menu_OpenClose? menu;
    public Image? image_Indicator;

    private bool shown;
    private Menu_OpenClose? heard;

    public void Bind(Menu_OpenClose target, Image indicator)
    {
        menu = target;
        image_Indicator = indicator;
        shown = indicator.Enabled;
        Hear(target);
    }

    protected override void OnDestroy() => Hear(null);

    private void Hear(Menu_OpenClose? target)
    {
        if (heard != null)
        {
            heard.OnMenuOpen -= Wake;
            heard.OnMenuClose -= Wake;
        }
        heard = target;
        if (heard != null)
        {
            heard.OnMenuOpen += Wake;
            heard.OnMenuClose += Wake;
        }
        Wake();
    }

    private void Wake() => HooksIdle = false;

    protected override void LateUpdate()
    {
        if (menu == null || image_Indicator == null) return;
        if (menu != heard) Hear(menu);
        bool open = menu.IsOpen;
        if (open != shown)
        {
            shown = open;
            image_Indicator.Enabled = open;
        }
        // A closing menu stays open until its last tween ends, which it announces to nobody: watched until then.
        HooksIdle = !(open && !menu.IsShown);
    }
}
