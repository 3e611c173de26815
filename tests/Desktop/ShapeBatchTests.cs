using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Tests.Support;
using RlColor = Raylib_cs.Color;

namespace Busway.Tests.Desktop;

public sealed class ShapeBatchTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly RecordingGpu gpu = new();
    private readonly ShapeBatch batch;
    private SceneObject districtA = null!, districtB = null!, bus = null!;
    private Camera camera = null!;

    public ShapeBatchTests()
    {
        batch = new ShapeBatch(gpu);
        test.LoadFixture("City", _ =>
        {
            var city = new SceneObject("City");
            districtA = District(city, "District A", 0f);
            districtB = District(city, "District B", 30f);
            districtB.SetActive(false);
            bus = new SceneObject("Bus", city.Transform);
            bus.AddComponent<ShapeRenderer>().Color = new Color(1, 0, 0);
            var eye = new SceneObject("Camera");
            eye.Transform.LocalPosition = new Vector3(15, 60, -40);
            eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
            camera = eye.AddComponent<Camera>();
        });
        test.Step();
    }

    public void Dispose()
    {
        batch.Dispose();
        test.Dispose();
    }

    private static SceneObject District(SceneObject city, string name, float x)
    {
        var district = new SceneObject(name, city.Transform);
        for (int i = 0; i < 3; i++)
        {
            var building = new SceneObject("Building", district.Transform);
            building.Transform.LocalPosition = new Vector3(x + i * 4f, 1f, 0f);
            building.AddComponent<ShapeRenderer>().Size = new Vector3(3, 2, 3);
        }
        return district;
    }

    /// <summary>Steps and draws frames, moving the bus in each one when asked.</summary>
    private void Frames(int n, bool busMoves)
    {
        for (int i = 0; i < n; i++)
        {
            if (busMoves) bus.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
            test.Step();
            batch.Draw(test.World, new CameraView(camera, test.World.ScreenSize));
        }
    }

    private static int BoxVertices(int boxes) => boxes * UnitShapes.Box.Positions.Length;

    [Fact]
    public void Still_shapes_are_uploaded_once_and_a_district_shown_builds_only_its_own_batches()
    {
        Frames(ShapeBatch.SettleFrames + 5, busMoves: true);
        Assert.Equal(BoxVertices(3), batch.StillVertexCount);
        int uploads = gpu.Uploads;
        Assert.True(uploads > 0);

        // Nothing changes: nothing is uploaded again, and only the moving bus is sent each frame.
        int streamed = gpu.StreamedVertices;
        Frames(20, busMoves: true);
        Assert.Equal(uploads, gpu.Uploads);
        Assert.Equal(20 * BoxVertices(1), gpu.StreamedVertices - streamed);

        // The district bought appears in its own batches once it has settled; the first district's stay.
        var before = gpu.LiveHandles.ToHashSet();
        districtB.SetActive(true);
        Frames(ShapeBatch.SettleFrames + 2, busMoves: true);
        Assert.Equal(BoxVertices(6), batch.StillVertexCount);
        Assert.Subset(gpu.LiveHandles.ToHashSet(), before);
        Assert.All(gpu.UploadSizes.Skip(uploads), n => Assert.Equal(0, n % BoxVertices(1)));
    }

    [Fact]
    public void Shapes_that_move_stop_or_vanish_leave_and_join_the_still_batches()
    {
        Frames(ShapeBatch.SettleFrames + 2, busMoves: false);
        Assert.Equal(BoxVertices(4), batch.StillVertexCount);

        // A still shape that starts moving is sent each frame and its batch is built without it.
        Frames(3, busMoves: true);
        Assert.Equal(BoxVertices(3), batch.StillVertexCount);
        Assert.Equal(1, batch.MovingCount);

        // A colour change counts as a change too; a destroyed shape leaves its batch.
        districtA.Transform.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Color = new Color(0, 1, 0);
        districtA.Transform.GetChild(1).SceneObject.Destroy();
        Frames(1, busMoves: false);
        Assert.Equal(BoxVertices(1), batch.StillVertexCount);
        Frames(ShapeBatch.SettleFrames + 1, busMoves: false);
        Assert.Equal(BoxVertices(3), batch.StillVertexCount);
        Assert.Equal(0, batch.MovingCount);
        Assert.Equal(gpu.LiveHandles.Count, gpu.LiveHandles.Distinct().Count());
    }

    [Fact]
    public void Shapes_of_a_scene_still_waking_join_their_batches_at_once_and_are_never_streamed()
    {
        Frames(ShapeBatch.SettleFrames + 1, busMoves: false);
        int still = batch.StillVertexCount, streamed = gpu.StreamedVertices;
        test.World.Register(new SceneDefinition("Waking", _ => BuildRow(40)));
        int questions = 0;
        test.World.LoadTimeLeft = () => --questions > 0;
        var load = test.World.LoadSceneAsync("Waking")!;
        int wakingFrames = 0;
        for (int frame = 0; frame < 50 && !load.IsDone; frame++)
        {
            questions = 2;
            test.Step();
            if (load.Scene.IsWaking) wakingFrames++;
            batch.Draw(test.World, new CameraView(camera, test.World.ScreenSize));
            Assert.Equal(0, batch.MovingCount);
        }
        Assert.True(load.IsDone);
        Assert.True(wakingFrames >= 2, $"woke in {wakingFrames} frames");
        Assert.Equal(still + BoxVertices(40), batch.StillVertexCount);
        Assert.Equal(streamed, gpu.StreamedVertices);

        static IEnumerable<float> BuildRow(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var house = new SceneObject("House");
                house.Transform.LocalPosition = new Vector3(i * 2f, 1f, 10f);
                house.AddComponent<ShapeRenderer>().Size = new Vector3(1, 2, 1);
                if (i % 10 == 9) yield return (i + 1f) / count;
            }
        }
    }

    [Fact]
    public void Preparing_with_a_time_limit_spreads_the_work_over_frames_and_a_drawn_frame_finishes_it()
    {
        Frames(ShapeBatch.SettleFrames + 1, busMoves: false);
        int still = batch.StillVertexCount;
        // A hundred houses, each in a cell of its own, appear at once while the city is hidden.
        var street = new SceneObject("Street");
        var houses = new List<ShapeRenderer>();
        for (int i = 0; i < 100; i++)
        {
            var house = new SceneObject("House", street.Transform);
            house.Transform.LocalPosition = new Vector3(100f + i * ShapeBatch.CellSize, 1f, 100f);
            houses.Add(house.AddComponent<ShapeRenderer>());
        }
        test.Step();
        batch.Prepare(test.World);
        Assert.Equal(100, batch.MovingCount);

        // Settled together, their hundred batches are built a share per frame, until a drawn frame needs them all.
        int builds = batch.ChunkBuilds;
        for (int i = 0; i < ShapeBatch.SettleFrames + 1; i++)
        {
            test.Step();
            batch.Prepare(test.World, () => false);
        }
        Assert.True(batch.HasWorkLeft);
        Assert.InRange(batch.ChunkBuilds - builds, 1, 99);
        Frames(1, busMoves: false);
        Assert.False(batch.HasWorkLeft);
        Assert.Equal(still + BoxVertices(100), batch.StillVertexCount);
        Assert.Equal(builds + 100, batch.ChunkBuilds);

        // A hundred changes at once are applied a share per frame.
        foreach (var house in houses) house.Color = new Color(0, 0, 1);
        test.Step();
        batch.Prepare(test.World, () => false);
        Assert.True(batch.HasWorkLeft);
        Assert.InRange(batch.MovingCount, 1, 99);
        int calls = 1;
        for (; batch.HasWorkLeft && calls < 20; calls++)
        {
            test.Step();
            batch.Prepare(test.World, () => false);
        }
        Assert.InRange(calls, 3, 19);
        Assert.Equal(100, batch.MovingCount);
    }

    private sealed class RecordingGpu : IShapeGpu
    {
        private int next;
        public readonly List<int> LiveHandles = new();
        public readonly List<int> UploadSizes = new();
        public int Uploads => UploadSizes.Count;
        public int StreamedVertices;

        public int Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours)
        {
            Assert.Equal(positions.Length, colours.Length);
            UploadSizes.Add(positions.Length);
            LiveHandles.Add(next);
            return next++;
        }

        public void Release(int handle) => Assert.True(LiveHandles.Remove(handle), "released twice");
        public void Draw(int handle) => Assert.Contains(handle, LiveHandles);
        public void DrawStream(int stream, ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours) => StreamedVertices += positions.Length;
        public void SetBlending(bool on) { }
        public void Dispose() { }
    }
}
