/*
 * Exercises several engine services that share little but the test world: message dispatch, ray
 * casts, asset loading, camera projection and random numbers. Tests that need objects build them
 * inside LoadFixture and keep references in captured locals, which are set by the time it returns.
 * AssetLoader and GameRandom are static, so their state outlives a test: Dispose restores the
 * loader's root, and the generator test seeds before it draws.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>Named messages, ray casts, the asset loader and the shared random generator.</summary>
public class ServicesTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose()
    {
        // The asset test points the static Root into its own data folder. It is put back here, or
        // later tests would look for their assets there.
        AssetLoader.Reset();
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        t.Dispose();
    }

    /// <summary>
    /// One handler takes no argument and the other takes the point, so the two shapes a message can
    /// meet are both present. The collider beside it has neither.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void OnTouchDown() => Got.Add("down");
        public void OnTouchUp(Vector3 point) => Got.Add($"up {point.X}");
    }

    [Fact]
    public void Messages_reach_handlers_with_or_without_the_point_and_skip_components_without_them()
    {
        Receiver? receiver = null;
        SceneObject? obj = null;
        t.LoadFixture("Fixture", _ =>
        {
            obj = new SceneObject("Target");
            obj.AddComponent<BoxCollider>();
            receiver = obj.AddComponent<Receiver>();
        });
        Messages.Send(obj!, "OnTouchDown", new Vector3(1, 2, 3));
        Messages.Send(obj!, "OnTouchUp", new Vector3(7, 0, 0));
        // Nothing on the object handles this name; the call must neither throw nor leave an entry.
        Messages.Send(obj!, "OnTouchStationary");
        // Each call hands over its own point, not the one of the call before.
        Messages.Send(obj!, "OnTouchUp", new Vector3(9, 0, 0));
        Assert.Equal(new[] { "down", "up 7", "up 9" }, receiver!.Got);
    }

    [Fact]
    public void A_ray_strikes_the_nearest_box_on_the_masked_layers_within_reach()
    {
        SceneObject near = null!, far = null!, other = null!;
        t.LoadFixture("Fixture", _ =>
        {
            near = Box("Near", new Vector3(0, 0, 10), layer: 3);
            far = Box("Far", new Vector3(0, 0, 20), layer: 3);
            other = Box("Other layer", new Vector3(0, 0, 5), layer: 1);
        });
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The mask 1 << 3 selects layer 3, so the box at 5 is passed over though it is closer. The
        // distance is 9.5 and not 10 because the box reaches half a unit from its centre towards
        // the ray.
        Assert.True(t.World.Physics.Raycast(ray, 100, 1 << 3, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(9.5f, hit.Distance, 3);
        // A reach of 9 ends before the near face at 9.5.
        Assert.False(t.World.Physics.Raycast(ray, 9f, 1 << 3, out _));
        // An inactive object no longer stops the ray, which goes on to the box behind it.
        near.SetActive(false);
        Assert.True(t.World.Physics.Raycast(ray, 100, 1 << 3, out hit));
        Assert.Same(far, hit.SceneObject);
    }

    /// <summary>
    /// The second row flattens y alone: one zero axis is enough to leave the matrix without an
    /// inverse.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    public void A_box_on_an_object_scaled_to_nothing_is_never_struck(float x, float y, float z)
    {
        SceneObject flat = null!;
        t.LoadFixture("Fixture", _ =>
        {
            flat = Box("Flat", new Vector3(30, 0, 30), layer: 3);
            flat.Transform.LocalScale = new Vector3(x, y, z);
        });
        // Straight through the world origin, where a missing inverse would have put the box, and through its own place.
        Assert.False(t.World.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 100, 1 << 3, out _));
        Assert.False(t.World.Physics.Raycast(new Ray(new Vector3(30, 0, 20), Vector3.UnitZ), 100, 1 << 3, out _));
        // With the scale restored the same ray strikes, which shows that the misses came from the
        // scale and not from the aim.
        flat.Transform.LocalScale = Vector3.One;
        Assert.True(t.World.Physics.Raycast(new Ray(new Vector3(30, 0, 20), Vector3.UnitZ), 100, 1 << 3, out _));
    }

    /// <summary>
    /// Leaves the collider at its default size, on which the expected distance of 9.5 depends.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.LocalPosition = at;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    public sealed class Sample : IValidatedAsset
    {
        /// <summary>
        /// Being required, a file without it fails to load, whereas names may be left out and stays
        /// an empty list.
        /// </summary>
        public required int count;
        public List<string> names = new();
        public void Validate(string file)
        {
            if (count < 0) throw new AssetException($"{file}: count must not be negative");
        }
    }

    [Fact]
    public void Assets_load_once_per_path_and_bad_files_name_the_file_line_and_field()
    {
        var root = Path.Combine(t.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        AssetLoader.Root = root;
        File.WriteAllText(Path.Combine(root, "Data", "Good.json"), "{ \"count\": 2, \"names\": [\"a\"] }");
        File.WriteAllText(Path.Combine(root, "Data", "Bad.json"), "{\n  \"count\": 2,\n  \"names\": [1]\n}");
        File.WriteAllText(Path.Combine(root, "Data", "Negative.json"), "{ \"count\": -1 }");
        File.WriteAllText(Path.Combine(root, "Data", "Missing.json"), "{ \"names\": [] }");

        // Compares references, so two equal objects read separately would fail.
        Assert.Same(AssetLoader.Load<Sample>("Data/Good"), AssetLoader.Load<Sample>("Data/Good"));

        var bad = Assert.Throws<AssetException>(() => AssetLoader.Load<Sample>("Data/Bad"));
        Assert.Contains("Bad.json", bad.Message);
        Assert.Contains("line 3", bad.Message);
        Assert.Contains("names", bad.Message);
        Assert.Contains("count must not be negative", Assert.Throws<AssetException>(() => AssetLoader.Load<Sample>("Data/Negative")).Message);
        Assert.Contains("count", Assert.Throws<AssetException>(() => AssetLoader.Load<Sample>("Data/Missing")).Message);
        Assert.Contains("missing", Assert.Throws<AssetException>(() => AssetLoader.Load<Sample>("Data/Nothing")).Message);
        Assert.Throws<AssetException>(() => AssetLoader.Load<Sample>("../secrets"));
    }

    [Fact]
    public void The_camera_projects_east_to_the_right_and_its_ray_goes_back_through_the_point()
    {
        Camera camera = null!;
        t.LoadFixture("Fixture", _ =>
        {
            var obj = new SceneObject("Camera");
            // With z as forward, the turn of 0.9 points the view along about (0, -0.78, 0.62).
            // From a height of 50 it meets the ground near z = -0.3, so the points at x = 10 and x
            // = -10 lie to either side of the centre.
            obj.Transform.LocalPosition = new Vector3(0, 50, -40);
            // Looking north and down.
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
            camera = obj.AddComponent<Camera>();
        });
        Assert.True(camera.WorldToScreenPoint(new Vector3(10, 0, 0), out var east));
        Assert.True(camera.WorldToScreenPoint(new Vector3(-10, 0, 0), out var west));
        Assert.True(east.X > west.X);
        var ray = camera.ScreenPointToRay(east);
        // The dot product is the distance along the ray only for a direction of length one; it
        // gives the ray's closest point to the target.
        float along = Vector3.Dot(new Vector3(10, 0, 0) - ray.Origin, ray.Direction);
        var closest = ray.Origin + ray.Direction * along;
        Assert.True(Vector3.Distance(closest, new Vector3(10, 0, 0)) < 0.01f);
    }

    [Fact]
    public void The_shared_generator_keeps_its_ranges_and_repeats_after_reseeding()
    {
        GameRandom.InitState(7);
        var first = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 3)).ToList();
        GameRandom.InitState(7);
        var again = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 3)).ToList();
        Assert.Equal(first, again);
        // The upper bound of the integer range is left out, so 3 never appears, while the float
        // range below may touch both ends.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().Order());
        for (int i = 0; i < 1000; i++) Assert.InRange(GameRandom.Range(0.8f, 1.2f), 0.8f, 1.2f);
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }
}
