using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;

namespace Busway.Game.UI;

/// <summary>
/// Shrinks a menu panel taller than the room between the balance display and the bottom bar (a short,
/// wide window) so that it stays whole and tappable there; at full height it stays at its own size.
/// </summary>
public sealed class Panel_FitHeight : CanvasFittedPanel
{
    public float designHeight;

    private float applied = 1f;

    public static Panel_FitHeight Add(SceneObject panel, float height)
    {
        var fit = panel.AddComponent<Panel_FitHeight>();
        fit.designHeight = height;
        return fit;
    }

    protected override void LateUpdate()
    {
        HooksIdle = true;
        float room = World.Current.Ui.CanvasRect.Height - MenuShell.PanelBottom - MenuShell.PanelTopInset;
        float scale = designHeight > 0 ? Math.Clamp(room / designHeight, 0.5f, 1f) : 1f;
        if (scale == applied) return;
        applied = scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
