/*
 * Holds the contents of one frame and moves them to and from a binary file. Drawing code such as
 * FrameRenderer finds the current instance through the static Recording property, sets the camera,
 * clip planes and background on it and appends to its lists. Save then writes the fields in a
 * fixed order and Load reads them back in the same order into a new instance. The file has no
 * field tags, so both methods must change together.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// What one frame drew, recorded for the render-floor loop in tools/, which draws the same again in the
/// plainest way Raylib allows: the camera, every 3D vertex in draw order, the world labels, the interface's
/// panels and its lines of text. Recording is off (one null check per call) unless a run asks for it.
/// </summary>
public sealed class FrameCensus
{
    /// <summary>
    /// Written first as a length-prefixed string, and Load refuses a file that starts with another
    /// one. It is the only mark of the layout in the file, so a changed layout under the same text
    /// would be misread without this check noticing.
    /// </summary>
    private const string Magic = "BUSWAY-FRAME-1";

    /// <summary>The census being filled during the current frame, if any.</summary>
    public static FrameCensus? Recording { get; set; }

    public int Width, Height;
    public bool Antialiasing;
    public Camera3D Camera;
    public float Near, Far;
    public RlColor Background;
    /// <summary>
    /// Positions and Colours run in parallel: entry i of both describes vertex i, in the order the
    /// vertices were added.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<RlColor> Colours = new();
    /// <summary>
    /// FrameRenderer adds a label only after its visibility tests and its draw call, so skipped
    /// labels are absent. Centre and Size are in screen pixels, already projected.
    /// </summary>
    public readonly List<(string Text, Vector2 Centre, float Size, RlColor Fill, RlColor Outline)> Labels = new();
    public readonly List<(Rectangle Rect, float Roundness, int Segments, RlColor Colour)> Panels = new();
    public readonly List<(string Text, bool Bold, Vector2 At, float Size, RlColor Colour)> Texts = new();

    /// <summary>
    /// Copies both spans, so the caller may reuse its buffers afterwards. They must have equal
    /// lengths, or every later colour would belong to the wrong vertex.
    /// </summary>
    public void AddVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours)
    {
        foreach (var p in positions) Positions.Add(p);
        foreach (var c in colours) Colours.Add(c);
    }

    /// <summary>
    /// Replaces an existing file at the path. Each list is written as its count followed by its
    /// entries, which is how Load knows where it ends.
    /// </summary>
    public void Save(string path)
    {
        using var writer = new BinaryWriter(File.Create(path), Encoding.UTF8);
        writer.Write(Magic);
        writer.Write(Width); writer.Write(Height); writer.Write(Antialiasing);
        // The camera's projection kind is not written; Load sets it to perspective.
        Write(writer, Camera.Position); Write(writer, Camera.Target); Write(writer, Camera.Up);
        writer.Write(Camera.FovY); writer.Write(Near); writer.Write(Far);
        Write(writer, Background);
        writer.Write(Positions.Count);
        // Position and colour are interleaved, 16 bytes a vertex: three floats and four colour
        // bytes. Colours is indexed by the count of Positions, so a shorter colour list throws
        // here.
        for (int i = 0; i < Positions.Count; i++) { Write(writer, Positions[i]); Write(writer, Colours[i]); }
        writer.Write(Labels.Count);
        foreach (var l in Labels) { writer.Write(l.Text); Write(writer, l.Centre); writer.Write(l.Size); Write(writer, l.Fill); Write(writer, l.Outline); }
        writer.Write(Panels.Count);
        foreach (var p in Panels)
        {
            writer.Write(p.Rect.X); writer.Write(p.Rect.Y); writer.Write(p.Rect.Width); writer.Write(p.Rect.Height);
            writer.Write(p.Roundness); writer.Write(p.Segments); Write(writer, p.Colour);
        }
        writer.Write(Texts.Count);
        foreach (var t in Texts) { writer.Write(t.Text); writer.Write(t.Bold); Write(writer, t.At); writer.Write(t.Size); Write(writer, t.Colour); }
    }

    /// <summary>
    /// Throws InvalidDataException for a different leading string and EndOfStreamException if the
    /// data stops early.
    /// </summary>
    public static FrameCensus Load(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        if (reader.ReadString() != Magic) throw new InvalidDataException(path + " is not a frame census");
        // C# runs initialisers, constructor arguments and tuple elements from left to right, so
        // their order here and below is the order of reading. Swapping two of them shifts the data
        // even though the code still compiles.
        var c = new FrameCensus { Width = reader.ReadInt32(), Height = reader.ReadInt32(), Antialiasing = reader.ReadBoolean() };
        c.Camera = new Camera3D { Position = ReadVector3(reader), Target = ReadVector3(reader), Up = ReadVector3(reader), FovY = reader.ReadSingle(), Projection = CameraProjection.Perspective };
        c.Near = reader.ReadSingle(); c.Far = reader.ReadSingle();
        c.Background = ReadColour(reader);
        int vertices = reader.ReadInt32();
        for (int i = 0; i < vertices; i++) { c.Positions.Add(ReadVector3(reader)); c.Colours.Add(ReadColour(reader)); }
        int labels = reader.ReadInt32();
        for (int i = 0; i < labels; i++) c.Labels.Add((reader.ReadString(), ReadVector2(reader), reader.ReadSingle(), ReadColour(reader), ReadColour(reader)));
        int panels = reader.ReadInt32();
        for (int i = 0; i < panels; i++)
            c.Panels.Add((new Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()), reader.ReadSingle(), reader.ReadInt32(), ReadColour(reader)));
        int texts = reader.ReadInt32();
        for (int i = 0; i < texts; i++) c.Texts.Add((reader.ReadString(), reader.ReadBoolean(), ReadVector2(reader), reader.ReadSingle(), ReadColour(reader)));
        return c;
    }

    /// <summary>One line for the side-by-side table.</summary>
    public string Counts() =>
        $"{Positions.Count} vertices, {Labels.Count} labels, {Panels.Count} panels, {Texts.Count} text lines at {Width}x{Height}, anti-aliasing {(Antialiasing ? "on" : "off")}";

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    /// <summary>
    /// One byte a channel in the order R, G, B, A, matched by ReadColour.
    /// </summary>
    private static void Write(BinaryWriter w, RlColor c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector2 ReadVector2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static RlColor ReadColour(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
