using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;

namespace Busway.Game.UI;

/// <summary>
/// Keeps a full-height menu panel whole when its contents stand at fixed depths: while the room between the
/// balance display and the bottom bar is shorter than the contents, the panel is laid out at the contents'
/// height and shrunk into the room; in a tall enough window it stays stretched over the room as before.
/// </summary>
public sealed class Panel_FitContent : CanvasFittedPanel
{
    public float contentHeight;

    private RectLayout? layout;
    private float appliedRoom = -1f;

    public static Panel_FitContent Add(SceneObject panel, float height)
    {
        var fit = panel.AddComponent<Panel_FitContent>();
        fit.contentHeight = height;
        return fit;
    }

    protected override void LateUpdate()
    {
        layout ??= GetComponent<RectLayout>();
        if (layout == null) return;
        HooksIdle = true;
        float room = World.Current.Ui.CanvasRect.Height - MenuShell.PanelBottom - MenuShell.PanelTopInset;
        if (room == appliedRoom) return;
        appliedRoom = room;
        var (extra, scale) = Fit(room, contentHeight);
        layout.OffsetMin = new Vector2(layout.OffsetMin.X, MenuShell.PanelBottom - extra / 2f);
        layout.OffsetMax = new Vector2(layout.OffsetMax.X, -MenuShell.PanelTopInset + extra / 2f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>How much taller than the room the panel is laid out, and the scale that brings it back into the room.</summary>
    public static (float Extra, float Scale) Fit(float room, float contentHeight)
    {
        if (room <= 0f || contentHeight <= room) return (0f, 1f);
        return (contentHeight - room, room / contentHeight);
    }
}
