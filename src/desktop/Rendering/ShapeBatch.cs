using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws every visible shape and particle of a frame. Most of a city never moves, so a shape left alone for
/// <see cref="SettleFrames"/> frames joins a still batch: one mesh per part of the city (the object below the
/// scene's root that holds the shape, such as a district, cut into squares of <see cref="CellSize"/>),
/// placed and lit once and uploaded once. Such a batch is built again only when one of its shapes appears,
/// vanishes or changes; buying a district shows its object, so only its batches are built. Whatever moves
/// or changed lately, the see-through shapes and the particles are placed on the CPU and sent each frame.
/// A scene that is still waking moves nothing, so its shapes join their batches as they appear.
/// </summary>
public sealed class ShapeBatch : IDisposable
{
    public const int SettleFrames = 30;
    public const float CellSize = 24f;

    private readonly IShapeGpu gpu;
    private readonly Dictionary<(Transform Group, int X, int Z), StaticChunk> chunks = new();
    private readonly List<StaticChunk> drawOrder = new();
    private readonly List<StaticChunk> dirty = new();
    private readonly List<ShapeState> moving = new();
    private readonly List<ShapeState> translucent = new();
    private readonly List<ShapeRenderer> changes = new();
    // Changes taken from the world and not yet applied: a hidden city applies them as the frame's time
    // allows, a drawn frame all of them. A shape is queued once however often it changes meanwhile.
    private readonly List<ShapeState> queued = new();
    private int queuedFrom;
    // Applied (or checked) between two looks at the caller's clock.
    private const int WorkPerTimeCheck = 32;
    private RlColor[] particleShades = new RlColor[64];
    private Vector3[] positions = new Vector3[1 << 12], staging = new Vector3[1 << 12];
    private RlColor[] colours = new RlColor[1 << 12], stagingColours = new RlColor[1 << 12];
    private World? world;
    private long frame;
    private bool orderDirty;

    public ShapeBatch(IShapeGpu gpu) => this.gpu = gpu;

    /// <summary>Vertices drawn in the last frame, still batches and per-frame ones together.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>How many still batches were built since the start; tests read it.</summary>
    public int ChunkBuilds { get; private set; }

    public int ChunkCount => chunks.Count;

    /// <summary>Whether a <see cref="Prepare"/> left changes or still batches for a later frame.</summary>
    public bool HasWorkLeft => queuedFrom < queued.Count || dirty.Count > 0;
    public int MovingCount => moving.Count;

    /// <summary>The vertices held in still batches, for tests and the frame census.</summary>
    public int StillVertexCount
    {
        get
        {
            int n = 0;
            foreach (var c in chunks.Values) n += c.VertexCount;
            return n;
        }
    }

    /// <summary>
    /// Takes the frame's changes and builds the still batches without drawing: for a frame whose city is
    /// hidden (under the loading cover), so that the batches are ready when it shows. With
    /// <paramref name="timeLeft"/> it stops when that says the frame is spent (after a first share of the work),
    /// and the next call, or the next drawn frame, goes on where it stopped: a city that woke in one frame
    /// has thousands of shapes to place and light and hundreds of batches to build.
    /// </summary>
    public void Prepare(World world, Func<bool>? timeLeft = null)
    {
        if (this.world != world) Reset(world);
        frame++;
        TakeChanges(timeLeft);
        Settle();
        RebuildDirty(timeLeft);
    }

    public void Draw(World world, in CameraView view)
    {
        if (this.world != world) Reset(world);
        frame++;
        TakeChanges(null);
        Settle();
        RebuildDirty(null);

        int drawn = 0;
        gpu.SetBlending(false);
        var census = FrameCensus.Recording;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var chunk = drawOrder[i];
            if (chunk.Handle < 0 || !view.BoxVisible(chunk.Min, chunk.Max)) continue;
            gpu.Draw(chunk.Handle);
            drawn += chunk.VertexCount;
            if (census != null)
            {
                int n = chunk.Build(ref staging, ref stagingColours);
                census.AddVertices(staging.AsSpan(0, n), stagingColours.AsSpan(0, n));
            }
        }

        int count = 0;
        translucent.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            var s = moving[i];
            if (s.Invisible || !view.SphereVisible(s.Centre, s.Radius)) continue;
            if (s.Translucent) translucent.Add(s);
            else count = s.AppendVertices(ref positions, ref colours, count);
        }
        Send(0, count, census);
        drawn += count;
        gpu.SetBlending(true);

        count = 0;
        for (int i = 0; i < translucent.Count; i++) count = translucent[i].AppendFacingVertices(view.Position, ref positions, ref colours, count);
        translucent.Clear();
        var emitters = world.Renderables.Emitters;
        for (int i = 0; i < emitters.Count; i++) count = AddParticles(emitters[i], view, count);
        Send(1, count, census);
        LastVertexCount = drawn + count;
    }

    private void Send(int stream, int count, FrameCensus? census)
    {
        if (count == 0) return;
        gpu.DrawStream(stream, positions.AsSpan(0, count), colours.AsSpan(0, count));
        census?.AddVertices(positions.AsSpan(0, count), colours.AsSpan(0, count));
    }

    private void Reset(World newWorld)
    {
        foreach (var chunk in chunks.Values) chunk.Release(gpu);
        chunks.Clear();
        drawOrder.Clear();
        dirty.Clear();
        moving.Clear();
        foreach (var state in queued) state.Queued = false;
        queued.Clear();
        queuedFrom = 0;
        world = newWorld;
        // Every shape already drawn is reported once as changed.
        newWorld.Renderables.TrackChanges = true;
    }

    private void TakeChanges(Func<bool>? timeLeft)
    {
        changes.Clear();
        world!.Renderables.TakeChanges(changes);
        for (int i = 0; i < changes.Count; i++)
        {
            var shape = changes[i];
            // The state stays with the shape: a plane or a coin shown again reuses it rather than a new one.
            if (shape.RendererState is not ShapeState state) shape.RendererState = state = new ShapeState(shape);
            // Nothing of a scene still waking moves yet (its routines and first frames wait), so what it shows
            // joins its still batch at once instead of being sent every frame until it settles.
            state.JoinsStill |= shape.SceneObject.Scene.IsWaking;
            if (state.Queued) continue;
            state.Queued = true;
            queued.Add(state);
        }
        changes.Clear();

        int applied = 0;
        while (queuedFrom < queued.Count)
        {
            Apply(queued[queuedFrom++]);
            if (timeLeft != null && ++applied % WorkPerTimeCheck == 0 && !timeLeft()) break;
        }
        if (queuedFrom < queued.Count) return;
        queued.Clear();
        queuedFrom = 0;
    }

    private void Apply(ShapeState state)
    {
        state.Queued = false;
        bool joinsStill = state.JoinsStill;
        state.JoinsStill = false;
        if (!state.Shape.IsDrawn)
        {
            Forget(state);
            return;
        }
        state.Refresh();
        state.ChangedFrame = joinsStill ? frame - SettleFrames : frame;
        if (state.Chunk != null) LeaveChunk(state);
        if (state.MovingIndex < 0)
        {
            state.MovingIndex = moving.Count;
            moving.Add(state);
        }
    }

    /// <summary>Moves the shapes that stayed unchanged long enough into their still batch.</summary>
    private void Settle()
    {
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var s = moving[i];
            if (s.Translucent || frame - s.ChangedFrame < SettleFrames) continue;
            RemoveMoving(s);
            var key = (GroupOf(s.Shape.Transform), (int)MathF.Floor(s.Centre.X / CellSize), (int)MathF.Floor(s.Centre.Z / CellSize));
            if (!chunks.TryGetValue(key, out var chunk))
            {
                chunks[key] = chunk = new StaticChunk();
                drawOrder.Add(chunk);
            }
            chunk.Add(s);
            MarkDirty(chunk);
        }
    }

    private static Transform GroupOf(Transform t)
    {
        while (t.Parent?.Parent != null) t = t.Parent;
        return t;
    }

    private void RebuildDirty(Func<bool>? timeLeft)
    {
        if (dirty.Count == 0) return;
        int built = 0;
        while (built < dirty.Count)
        {
            var chunk = dirty[built++];
            chunk.Dirty = false;
            chunk.Release(gpu);
            int n = chunk.Build(ref staging, ref stagingColours);
            if (n > 0) chunk.Handle = gpu.Upload(staging.AsSpan(0, n), stagingColours.AsSpan(0, n));
            ChunkBuilds++;
            if (timeLeft != null && built % WorkPerTimeCheck == 0 && !timeLeft()) break;
        }
        dirty.RemoveRange(0, built);
        if (dirty.Count > 0 || !orderDirty) return;
        // Highest first: roofs before the streets, the streets before the ground, so that most of what lies
        // below is rejected by the depth test before it is shaded.
        drawOrder.Sort(static (a, b) => b.Top.CompareTo(a.Top));
        orderDirty = false;
    }

    private void MarkDirty(StaticChunk chunk)
    {
        if (chunk.Dirty) return;
        chunk.Dirty = true;
        orderDirty = true;
        dirty.Add(chunk);
    }

    private void Forget(ShapeState state)
    {
        if (state.Chunk != null) LeaveChunk(state);
        if (state.MovingIndex >= 0) RemoveMoving(state);
    }

    private void LeaveChunk(ShapeState state)
    {
        var chunk = state.Chunk!;
        chunk.Remove(state);
        MarkDirty(chunk);
    }

    private void RemoveMoving(ShapeState s)
    {
        int i = s.MovingIndex;
        var last = moving[^1];
        moving[i] = last;
        last.MovingIndex = i;
        moving.RemoveAt(moving.Count - 1);
        s.MovingIndex = -1;
    }

    private int AddParticles(ParticleEmitter emitter, in CameraView view, int count)
    {
        var alive = emitter.Alive;
        float life = MathF.Max(emitter.StartLifetime, 1e-3f);
        var unit = UnitShapes.Box;
        for (int i = 0; i < alive.Length; i++)
        {
            var p = alive[i];
            float fade = 1f - Math.Clamp(p.Age / life, 0f, 1f);
            var model = Matrix4x4.CreateScale(emitter.Size * (0.6f + 0.4f * fade)) * Matrix4x4.CreateTranslation(p.Position);
            var (centre, radius) = ShapeState.Bounds(unit, model);
            if (!view.SphereVisible(centre, radius)) continue;
            if (particleShades.Length < unit.Normals.Length) particleShades = new RlColor[unit.Normals.Length];
            ShapeState.Shade(unit, model, emitter.Color with { A = emitter.Color.A * fade }, particleShades, null);
            count = ShapeState.Append(unit, model, particleShades, ref positions, ref colours, count);
        }
        return count;
    }

    public void Dispose()
    {
        foreach (var chunk in chunks.Values) chunk.Release(gpu);
        chunks.Clear();
        drawOrder.Clear();
        moving.Clear();
        gpu.Dispose();
    }
}

/// <summary>The still shapes of one part of the city, uploaded as one mesh.</summary>
internal sealed class StaticChunk
{
    private readonly List<ShapeState> members = new();

    public int Handle = -1;
    public int VertexCount;
    public bool Dirty;
    public Vector3 Min, Max;
    public float Top;

    public void Add(ShapeState s)
    {
        s.Chunk = this;
        s.ChunkIndex = members.Count;
        members.Add(s);
    }

    public void Remove(ShapeState s)
    {
        int i = s.ChunkIndex;
        var last = members[^1];
        members[i] = last;
        last.ChunkIndex = i;
        members.RemoveAt(members.Count - 1);
        s.Chunk = null;
        s.ChunkIndex = -1;
    }

    /// <summary>Writes the members' triangles, highest shapes first, and works out the bounds; returns the vertex count.</summary>
    public int Build(ref Vector3[] positions, ref Raylib_cs.Color[] colours)
    {
        members.Sort(static (a, b) => b.Top.CompareTo(a.Top));
        for (int i = 0; i < members.Count; i++) members[i].ChunkIndex = i;
        int count = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Top = float.MinValue;
        foreach (var s in members)
        {
            if (s.Invisible) continue;
            count = s.AppendVertices(ref positions, ref colours, count);
            min = Vector3.Min(min, s.Centre - new Vector3(s.Radius));
            max = Vector3.Max(max, s.Centre + new Vector3(s.Radius));
            Top = MathF.Max(Top, s.Top);
        }
        VertexCount = count;
        (Min, Max) = count > 0 ? (min, max) : (Vector3.Zero, Vector3.Zero);
        return count;
    }

    public void Release(IShapeGpu gpu)
    {
        if (Handle >= 0) gpu.Release(Handle);
        Handle = -1;
    }
}
