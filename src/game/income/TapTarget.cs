using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// Whether a finger put on the middle of a drawn widget would press it: on screen and not covered by another
/// widget, except an open menu, which a player closes first.
/// </summary>
public static class TapTarget
{
    private const float EdgeMargin = 4f;

    public static bool IsReachable(SceneObject widget)
    {
        var ui = World.Current.Ui;
        var screen = World.Current.ScreenSize;
        var items = ui.CollectDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic.SceneObject != widget) continue;
            var r = items[i].ScreenRect;
            var centre = new Vector2(r.X + r.Width * 0.5f, screen.Y - (r.Y + r.Height * 0.5f));
            if (centre.X < EdgeMargin || centre.X > screen.X - EdgeMargin || centre.Y < EdgeMargin || centre.Y > screen.Y - EdgeMargin) return false;
            for (var t = ui.HitTest(centre)?.SceneObject.Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject == widget) return true;
                if (t.SceneObject.GetComponent<Canvas>() != null)
                    return t.SceneObject.GetComponent<Menu_OpenClose>() is { IsOpen: true };
            }
            return false;
        }
        return false;
    }
}
