using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>
/// A panel fitted to the canvas. The canvas changes only when the screen or the reference sizes are set, so the
/// fitting hook rests from one fitting until then (or until the panel shows again).
/// </summary>
public abstract class CanvasFittedPanel : Component
{
    private UiSystem? ui;

    protected override void Awake()
    {
        ui = World.Current.Ui;
        ui.MeasuresMayChange += Wake;
    }

    protected override void OnDestroy()
    {
        if (ui != null) ui.MeasuresMayChange -= Wake;
    }

    protected override void OnEnable() => Wake();

    private void Wake() => HooksIdle = false;
}
