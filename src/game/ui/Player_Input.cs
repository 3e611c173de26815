using Busway.Engine;
using Busway.Engine.Input;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;

namespace Busway.Game.UI;

/// <summary>
/// Taps on the city: casts a ray through every finger and tells the struck object by a touch message
/// ("OnTouchDown", "OnTouchUp", "OnTouchStationary", "OnTouchMoved", "OnTouchCanceled", each with the
/// struck point). An object that was under a finger and no longer is gets "OnTouchCanceled".
/// </summary>
public sealed class Player_Input : Component
{
    /// <summary>The layer of tappable city objects (the depot, bus-stop items).</summary>
    public const int TouchLayer = 8;
    public const float RayLength = 100f;

    public int touchInputMask = 1 << TouchLayer;

    private RaycastHit hit;
    private Camera? mainCamera;

    // Swapped rather than copied each frame, so a finger on the city costs no allocation.
    private List<SceneObject> touchesOld = new();
    private List<SceneObject> touchList = new();

    protected override void Awake() => mainCamera = GetComponent<Camera>();

    protected override void Update() => ScreenToMouseRay();

    public void ScreenToMouseRay()
    {
        var world = World.Current;
        var input = world.Input;
        if (input.TouchCount == 0)
        {
            // No finger, nothing to cast or tell (the last frame's struck objects wait for the next touch): the hook
            // rests until the next frame with input.
            RestUntilInput();
            return;
        }

        var first = input.GetTouch(0);
        bool beginsOrEnds = first.Phase is TouchPhase.Began or TouchPhase.Ended;
        // A touch that strikes nothing of the city, after a frame in which nothing was struck, does nothing whether
        // it is on a widget or not: the hit test is not asked (it would be asked only for the debug line).
        if (beginsOrEnds && touchList.Count == 0 && mainCamera != null && !Log.DebugWanted && !StrikesAnything(world, input)) return;
        if (beginsOrEnds && world.Ui.IsPointerOverWidget(first.FingerId))
        {
            Log.Debug("Touched the UI");
            return;
        }

        (touchesOld, touchList) = (touchList, touchesOld);
        touchList.Clear();

        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (mainCamera == null) break;
            var ray = mainCamera.ScreenPointToRay(touch.Position);
            if (!world.Physics.Raycast(ray, RayLength, touchInputMask, out hit)) continue;
            var struck = hit.SceneObject;
            touchList.Add(struck);
            Messages.Send(struck, MessageFor(touch.Phase), hit.Point);
        }

        for (int i = 0; i < touchesOld.Count; i++)
        {
            var old = touchesOld[i];
            if (!touchList.Contains(old) && !old.IsDestroyed) Messages.Send(old, "OnTouchCanceled", hit.Point);
        }
    }

    private bool StrikesAnything(World world, InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var ray = mainCamera!.ScreenPointToRay(input.GetTouch(i).Position);
            if (world.Physics.Raycast(ray, RayLength, touchInputMask, out _)) return true;
        }
        return false;
    }

    private static string MessageFor(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "OnTouchDown",
        TouchPhase.Ended => "OnTouchUp",
        TouchPhase.Stationary => "OnTouchStationary",
        TouchPhase.Moved => "OnTouchMoved",
        _ => "OnTouchCanceled",
    };

    /// <summary>The objects under fingers in the last handled frame (an object under two fingers twice).</summary>
    public IReadOnlyList<SceneObject> TouchedObjects => touchList;
}
