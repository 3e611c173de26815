using System.Numerics;
using Busway.Desktop;
using Busway.Desktop.Rendering;
using Raylib_cs;

// The least a Raylib program must do to draw what one frame of the game drew: the frame's 3D vertices
// uploaded once into a static mesh, its world labels, panels and lines of text drawn straight from a list,
// in a window of the same size, with the same anti-aliasing and the same frame pacing. Its CPU per second
// is the floor that the game's own drawing is measured against (tools/render-floor.sh).

if (args.Length < 2 || !int.TryParse(args[1], out int frames) || frames < 1)
{
    Console.Error.WriteLine("usage: RenderFloor CENSUS-FILE FRAMES [FONTS-FOLDER]");
    return 2;
}
_ = ProcessClock.SecondsSinceStart;
var census = FrameCensus.Load(args[0]);
string fontsFolder = args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "fonts");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(census.Antialiasing ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(census.Width, census.Height, "Render floor");
double windowOpened = ProcessClock.SecondsSinceStart, firstFrame = -1, firstFrameMs = 0;
Raylib.SetTargetFPS(0);
var fonts = FontBook.Load(fontsFolder);
var mesh = Upload(census);
var material = Raylib.LoadMaterialDefault();
var pacer = new FramePacer();
var stats = new FrameStats();

for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    pacer.BeginFrame();
    stats.BeginFrame();
    double frameBegan = ProcessClock.SecondsSinceStart;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(census.Background);
    Rlgl.DisableBackfaceCulling();
    if (census.Positions.Count > 0)
    {
        Rlgl.SetClipPlanes(census.Near, census.Far);
        Raylib.BeginMode3D(census.Camera);
        // The game's picture is mirrored in x against Raylib's view; the floor draws the same picture.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Raylib.EndMode3D();
    }
    foreach (var label in census.Labels)
    {
        float width = fonts.Measure(label.Text, true, label.Size);
        fonts.Draw(label.Text, true, label.Centre - new Vector2(width * 0.5f, label.Size * 0.5f), label.Size, label.Fill);
    }
    foreach (var panel in census.Panels)
    {
        if (panel.Segments == 0) Raylib.DrawRectangleRec(panel.Rect, panel.Colour);
        else Raylib.DrawRectangleRounded(panel.Rect, panel.Roundness, panel.Segments, panel.Colour);
    }
    foreach (var text in census.Texts) fonts.Draw(text.Text, text.Bold, text.At, text.Size, text.Colour);
    Raylib.EndDrawing();
    stats.EndWork();
    if (firstFrame < 0)
    {
        firstFrame = ProcessClock.SecondsSinceStart;
        firstFrameMs = (firstFrame - frameBegan) * 1000;
    }
    pacer.WaitForNextFrame();
}

Raylib.UnloadMesh(mesh);
Raylib.UnloadMaterial(material);
fonts.Dispose();
Raylib.CloseWindow();
Console.Error.WriteLine(census.Counts());
Console.Error.WriteLine(stats.Summary());
Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
    "start-up: window {0:0.00} s, first frame {1:0.00} s after the process start; the first frame took {2:0} ms", windowOpened, firstFrame, firstFrameMs));
return 0;

static unsafe Mesh Upload(FrameCensus census)
{
    int n = census.Positions.Count;
    var mesh = new Mesh(Math.Max(3, n), Math.Max(1, n / 3));
    mesh.AllocVertices();
    mesh.AllocColors();
    var positions = new Span<Vector3>(mesh.Vertices, mesh.VertexCount);
    var colours = new Span<Color>(mesh.Colors, mesh.VertexCount);
    for (int i = 0; i < n; i++)
    {
        positions[i] = census.Positions[i];
        colours[i] = census.Colours[i];
    }
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}
