using Busway.Engine;
using Busway.Engine.Tweening;
using Busway.Engine.UI;
using Busway.Game.Core;

namespace Busway.Game.UI;

/// <summary>
/// A full-screen menu that opens in two stages (the backdrop fades in, then the panel fades in while sliding
/// up with an overshoot) and closes in two (the panel fades and slides away, then the backdrop fades out).
/// </summary>
public sealed class Menu_OpenClose : Component
{
    public int id;

    /// <summary>Seconds per stage.</summary>
    public float speed = 0.15f;
    public float pos_Open;
    public float pos_Close = -120f;

    public event Action? OnMenuOpen;
    public event Action? OnMenuClose;

    private bool isOpen;
    private Canvas canvas = null!;
    private CanvasGroup[] canvasGroup = Array.Empty<CanvasGroup>();

    // The controller this menu joined: while a city is torn down the static may already name the next city's.
    private Menu_Controller? controller;

    public bool IsOpen => isOpen;

    /// <summary>Open and not on its way out.</summary>
    public bool IsShown => isOpen && !closing;

    private bool closing;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>()!;
        canvasGroup = GetComponentsInChildren<CanvasGroup>(includeInactive: true).ToArray();
    }

    protected override void Start()
    {
        canvas.Enabled = false;
        canvasGroup[0].Alpha = 0f;
        canvasGroup[1].Alpha = 0f;
        controller = Menu_Controller.instance;
        if (controller != null) controller.menu_Toggle += Menu_Toggle;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.menu_Toggle -= Menu_Toggle;
    }

    public void Menu_Toggle(int _id)
    {
        if (_id == id)
        {
            if (isOpen)
            {
                if (Moving) return;
                Menu_Close_01();
                Audio_Manager.instance?.Play("KeyPress_02");
            }
            else
            {
                Menu_Open_01();
                Audio_Manager.instance?.Play("KeyPress_01");
            }
        }
        else if (isOpen && !Moving)
        {
            Menu_Close_01();
        }
    }

    /// <summary>Whether the menu's tweens run; toggles of an open menu are ignored meanwhile.</summary>
    public bool Moving
    {
        get
        {
            var tweens = World.Current.Tweens;
            return tweens.IsTweening(canvasGroup[1].SceneObject) || tweens.IsTweening(canvasGroup[0].SceneObject);
        }
    }

    // The tweens' completions, made once: a method group converted at each opening would be a new delegate.
    private Action? openSecondHalf, closeSecondHalf, closed;

    public void Menu_Open_01()
    {
        isOpen = true;
        closing = false;
        canvas.Enabled = true;
        OnMenuOpen?.Invoke();
        World.Current.Tweens.Alpha(canvasGroup[0], 1f, speed).Ease(EaseKind.InOutCirc).OnComplete(openSecondHalf ??= Menu_Open_02);
    }

    public void Menu_Open_02()
    {
        var tweens = World.Current.Tweens;
        tweens.Alpha(canvasGroup[1], 1f, speed).Ease(EaseKind.InOutCirc);
        tweens.MoveLocalY(canvasGroup[1].SceneObject, pos_Open, speed).Ease(EaseKind.OutBack);
    }

    public void Menu_Close_01()
    {
        closing = true;
        OnMenuClose?.Invoke();
        var tweens = World.Current.Tweens;
        tweens.Alpha(canvasGroup[1], 0f, speed).Ease(EaseKind.InOutCirc).OnComplete(closeSecondHalf ??= Menu_Close_02);
        tweens.MoveLocalY(canvasGroup[1].SceneObject, pos_Close, speed).Ease(EaseKind.InBack);
    }

    public void Menu_Close_02() =>
        World.Current.Tweens.Alpha(canvasGroup[0], 0f, speed).Ease(EaseKind.InOutCirc).OnComplete(closed ??= ClosedCompleted);

    public void ClosedCompleted()
    {
        isOpen = false;
        closing = false;
        canvas.Enabled = false;
    }
}
