using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>
/// Turns presses of a buy button into one event: a tap fires once, at release; holding fires 0.2 s after the
/// press and then ever faster, down to every 0.05 s, plus once more at a release that did not move.
/// A hold ends without firing when the button is hidden or made not interactable, when its menu starts
/// closing, and when the press becomes a drag of the list it sits in.
/// </summary>
public sealed class Button_Held : Component, IPointerDownHandler, IPointerUpHandler, IPointerCancelHandler
{
    private const float FirstDelay = 0.2f;
    private const float FirstInterval = 0.4f;
    private const float IntervalStep = 0.05f;
    private const float ShortestInterval = 0.05f;
    private const float SamePointSquared = 9.99999944e-11f;

    public event Action? onLongClick;

    private float timer = FirstDelay;
    private float baseTimer = FirstInterval;
    private Vector3 mousePos;

    public bool pointerDown;

    private Button? button;
    private Menu_OpenClose? menu;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Start()
    {
        for (var t = Transform.Parent; t != null && menu == null; t = t.Parent)
            menu = t.SceneObject.GetComponent<Menu_OpenClose>();
        if (menu != null) menu.OnMenuClose += Cancel;
    }

    protected override void OnDestroy()
    {
        if (menu != null) menu.OnMenuClose -= Cancel;
    }

    protected override void OnDisable() => Cancel();

    public void OnPointerCancel(PointerEvent e) => Cancel();

    /// <summary>Ends a hold without firing.</summary>
    public void Cancel()
    {
        pointerDown = false;
        timer = FirstDelay;
        baseTimer = FirstInterval;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (button != null && !button.Interactable) return;
        pointerDown = true;
        HooksIdle = false;
        timer = FirstDelay;
        baseTimer = FirstInterval;
        mousePos = new Vector3(e.Position, 0f);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!pointerDown) return;
        if (Vector3.DistanceSquared(new Vector3(e.Position, 0f), mousePos) < SamePointSquared) onLongClick?.Invoke();
        pointerDown = false;
        timer = FirstDelay;
        baseTimer = FirstInterval;
    }

    protected override void Update()
    {
        if (!pointerDown)
        {
            // Not held: nothing to count until the next press.
            HooksIdle = true;
            return;
        }
        if (button != null && !button.Interactable)
        {
            Cancel();
            return;
        }
        timer -= GameTime.DeltaSeconds;
        if (timer >= 0f) return;
        // Restarting from the full interval (not carrying the overshoot) makes every interval a whole number of frames.
        timer = baseTimer;
        onLongClick?.Invoke();
        if (baseTimer > ShortestInterval) baseTimer -= IntervalStep;
        else if (baseTimer < ShortestInterval) baseTimer = ShortestInterval;
    }

    /// <summary>Drops every listener, for the row that rebinds the button once its line is hired.</summary>
    public void RemoveAllListeners() => onLongClick = null;
}
