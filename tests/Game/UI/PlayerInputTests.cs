/*
 * Drives Player_Input with a simulated pointer and checks which touch messages reach city objects.
 * The constructor builds the scene: a camera, a tappable depot, two boxes that must stay silent
 * and a strip of interface. Recorders write the messages into one shared list, and the menu
 * controller's event fills a list of toggled ids. Pointer changes are followed by steps, since the
 * tests expect messages frame by frame.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>Taps on city objects through the camera's rays, on a fixture with one tappable box in front of the camera.</summary>
public class PlayerInputTests : IDisposable
{
    /// <summary>
    /// OnBox meets the depot, BesideBox passes it on the left, and OnWidget at height 900 lies on
    /// the strip that starts at 860.
    /// </summary>
    private static readonly Vector2 OnBox = new(270, 480), BesideBox = new(30, 480), OnWidget = new(270, 900);

    private readonly TestWorld t = new();
    private readonly List<string> received = new();
    private readonly List<int> toggled = new();

    public PlayerInputTests()
    {
        t.LoadFixture("Taps", _ =>
        {
            new SceneObject("Managers").AddComponent<Menu_Controller>().menu_Toggle += toggled.Add;
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -20);
            camera.AddComponent<Camera>();
            camera.AddComponent<Player_Input>();

            // The box is centred on the origin and the camera stands at z -20, so the ray meets
            // its front face after about 18 units.
            var box = new SceneObject("Depot") { Layer = Player_Input.TouchLayer };
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
            box.AddComponent<Recorder>().Received = received;
            box.AddComponent<Menu_OpenOnTrigger>().id = 1;

            // Out of reach: on another layer, and on the touch layer but beyond the ray's 100 units.
            var other = new SceneObject("Other Layer") { Layer = 2 };
            other.Transform.Position = new Vector3(-8, 0, 0);
            other.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
            other.AddComponent<Recorder>().Received = received;
            // Its front face is at z 198, 218 units from the camera. It is wide enough to stand
            // behind the depot and the empty space beside it, so a ray without a limit would add
            // "Far" entries and break the exact lists below.
            var far = new SceneObject("Far") { Layer = Player_Input.TouchLayer };
            far.Transform.Position = new Vector3(0, 0, 200);
            far.AddComponent<BoxCollider>().Size = new Vector3(400, 400, 4);
            far.AddComponent<Recorder>().Received = received;

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();
            var strip = new SceneObject("Top Strip", canvas.Transform);
            strip.AddComponent<RectLayout>().Stretch(0, 860, 0, 0);
            strip.AddComponent<Image>();
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Names the receiver in every entry, so comparing the list checks order and target together.
    /// Received must be set before the first touch, as it starts out null.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Received = null!;
        public void OnTouchDown(Vector3 p) => Received.Add($"{Name} down");
        public void OnTouchUp(Vector3 p) => Received.Add($"{Name} up");
        public void OnTouchMoved(Vector3 p) => Received.Add($"{Name} moved");
        public void OnTouchStationary(Vector3 p) => Received.Add($"{Name} stationary");
        public void OnTouchCanceled(Vector3 p) => Received.Add($"{Name} canceled");
    }

    [Fact]
    public void A_tap_on_the_object_sends_down_then_up_and_opens_its_menu()
    {
        // Three steps give three messages: down, then stationary because the pointer has not
        // moved, then up after the release.
        t.Host.PointerDown(OnBox);
        t.Step();
        t.Step();
        t.Host.PointerUp();
        t.Step();

        Assert.Equal(new[] { "Depot down", "Depot stationary", "Depot up" }, received);
        Assert.Equal(new[] { 1 }, toggled);
    }

    [Fact]
    public void A_finger_that_slides_off_cancels_once()
    {
        t.Host.PointerDown(OnBox);
        t.Step();
        t.Host.PointerMove(BesideBox);
        t.Step();
        // This further step and the release must add nothing, which shows that the object is
        // forgotten once it has been cancelled.
        t.Step();
        t.Host.PointerUp();
        t.Step();

        Assert.Equal(new[] { "Depot down", "Depot canceled" }, received);
        Assert.Empty(toggled);
    }

    [Fact]
    public void The_next_touch_after_a_tap_cancels_the_tapped_object_unless_it_strikes_it_again()
    {
        // The tapped object stays remembered after its up. A second tap that strikes it sends no
        // cancel, while the tap beside it does.
        t.Host.Tap(OnBox);
        t.Host.Tap(OnBox);
        Assert.Equal(new[] { "Depot down", "Depot up", "Depot down", "Depot up" }, received);

        received.Clear();
        t.Host.Tap(BesideBox);

        Assert.Equal(new[] { "Depot canceled" }, received);
    }

    [Fact]
    public void A_tap_that_begins_on_a_widget_reaches_no_object()
    {
        // The down is swallowed by the strip, so the depot gets no "down" when the pointer slides
        // onto it, although the move itself is delivered.
        t.Host.PointerDown(OnWidget);
        t.Step();
        t.Host.PointerMove(OnBox);
        t.Step();

        Assert.Contains(t.Logs.Entries, e => e.Message == "Touched the UI");
        // Only the frames that begin or end a touch on a widget are held back.
        Assert.Equal(new[] { "Depot moved" }, received);
        Assert.Empty(toggled);
    }
}
