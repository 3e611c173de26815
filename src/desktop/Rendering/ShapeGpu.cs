using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>Where the shape batch sends its triangles: uploaded still meshes it draws by handle, and per-frame streams.</summary>
public interface IShapeGpu : IDisposable
{
    /// <summary>Uploads a triangle list once; the handle draws it until released.</summary>
    int Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours);
    void Release(int handle);
    void Draw(int handle);

    /// <summary>Sends and draws a triangle list made this frame; stream 0 opaque, 1 blended.</summary>
    void DrawStream(int stream, ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours);

    /// <summary>Opaque triangles are drawn without blending, which the software renderer does per sample.</summary>
    void SetBlending(bool on);
}

/// <summary>
/// The shape batch's meshes on the graphics driver, drawn with Raylib's default material. The per-frame
/// streams each cycle through a few buffers, so that refilling one never waits on the frame still drawing
/// from another.
/// </summary>
public sealed unsafe class RaylibShapeGpu : IShapeGpu
{
    private const int StreamBuffers = 3;

    private readonly List<Mesh?> meshes = new();
    private readonly Stack<int> freeHandles = new();
    private readonly Mesh[,] streams = new Mesh[2, StreamBuffers];
    private readonly int[,] streamCapacity = new int[2, StreamBuffers];
    private readonly int[] nextBuffer = new int[2];
    private Material material;
    private bool hasMaterial;

    private Material MaterialOnce()
    {
        if (!hasMaterial)
        {
            material = Raylib.LoadMaterialDefault();
            hasMaterial = true;
        }
        return material;
    }

    public int Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours)
    {
        int n = positions.Length;
        var m = new Mesh(n, n / 3);
        m.AllocVertices();
        m.AllocColors();
        positions.CopyTo(new Span<Vector3>(m.Vertices, n));
        colours.CopyTo(new Span<RlColor>(m.Colors, n));
        Raylib.UploadMesh(ref m, false);
        if (m.VaoId == 0) throw new InvalidOperationException("The graphics driver refused a city mesh");
        // The driver keeps its own copy; the one in memory is not needed again.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        int handle;
        if (freeHandles.Count > 0) meshes[handle = freeHandles.Pop()] = m;
        else { handle = meshes.Count; meshes.Add(m); }
        return handle;
    }

    public void Release(int handle)
    {
        if (meshes[handle] is not { } m) return;
        Raylib.UnloadMesh(m);
        meshes[handle] = null;
        freeHandles.Push(handle);
    }

    public void Draw(int handle)
    {
        if (meshes[handle] is { } m) Raylib.DrawMesh(m, MaterialOnce(), Matrix4x4.Identity);
    }

    public void DrawStream(int stream, ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours)
    {
        int count = positions.Length;
        if (count == 0) return;
        int b = nextBuffer[stream];
        nextBuffer[stream] = (b + 1) % StreamBuffers;
        EnsureStream(stream, b, count);
        var mesh = streams[stream, b];
        fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, count * sizeof(Vector3), 0);
        fixed (RlColor* c = colours) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, count * sizeof(RlColor), 0);
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        Raylib.DrawMesh(mesh, MaterialOnce(), Matrix4x4.Identity);
    }

    public void SetBlending(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private void EnsureStream(int stream, int buffer, int needed)
    {
        if (streamCapacity[stream, buffer] >= needed) return;
        if (streamCapacity[stream, buffer] > 0) Raylib.UnloadMesh(streams[stream, buffer]);
        int capacity = 1 << 12;
        while (capacity < needed) capacity *= 2;
        var m = new Mesh(capacity, capacity / 3);
        m.AllocVertices();
        m.AllocColors();
        Raylib.UploadMesh(ref m, true);
        if (m.VaoId == 0) throw new InvalidOperationException("The graphics driver refused the shape buffer");
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        streams[stream, buffer] = m;
        streamCapacity[stream, buffer] = capacity;
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Count; i++) Release(i);
        for (int s = 0; s < 2; s++)
            for (int b = 0; b < StreamBuffers; b++)
                if (streamCapacity[s, b] > 0) Raylib.UnloadMesh(streams[s, b]);
        Array.Clear(streamCapacity);
        if (hasMaterial) Raylib.UnloadMaterial(material);
        hasMaterial = false;
    }
}
