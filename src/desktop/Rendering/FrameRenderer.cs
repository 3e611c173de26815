using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws one frame of the world: the sky, the 3D city from the main camera, the world labels, then the
/// interface. Owns the fonts and the shape batch and releases them before the window closes.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private static readonly Engine.Color NoCameraSky = new(0.68f, 0.85f, 0.95f, 1f);

    private readonly FontBook fonts;
    private readonly TextPainter text;
    private readonly UiPainter ui;
    private readonly ShapeBatch shapes = new(new RaylibShapeGpu());

    /// <summary>With the font atlas already laid out (on another thread, while the window opened).</summary>
    public FrameRenderer(FontBook.Glyphs glyphs)
    {
        fonts = FontBook.Upload(glyphs);
        text = new TextPainter(fonts);
        ui = new UiPainter(text);
    }

    public int LastVertexCount => shapes.LastVertexCount;

    /// <summary>
    /// Draws the frame. Under an opaque cover the city is only prepared, as far as
    /// <paramref name="preparationTimeLeft"/> allows (all of it without); a frame that shows it finishes first.
    /// </summary>
    public void Draw(World world, Func<bool>? preparationTimeLeft = null)
    {
        var camera = world.MainCamera;
        if (camera != null && !camera.IsActiveAndEnabled) camera = null;
        var items = world.Ui.CollectDrawList();
        // Under an opaque cover (the loading screen) the city is not drawn at all, and the cover itself is the
        // clearing colour: a rectangle over the whole screen costs a software renderer more than a clear.
        int cover = UiPainter.OpaqueCover(items, world.ScreenSize);
        Raylib.ClearBackground(cover >= 0 ? UiPainter.CoverColour(items[cover]) : Colours.ToRaylib(camera?.Background ?? NoCameraSky));
        // The mirrored projection below reverses the winding of every triangle; only the 3D pass culls.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();

        if (camera != null && cover < 0)
        {
            var view = new CameraView(camera, world.ScreenSize);
            Draw3D(world, camera, view);
            DrawLabels(world, view);
        }
        else if (camera != null)
        {
            shapes.Prepare(world, preparationTimeLeft);
        }
        ui.Draw(world, items, cover + 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Draw3D(World world, Camera camera, in CameraView view)
    {
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        var camera3D = new Camera3D
        {
            Position = view.Position,
            Target = view.Position + view.Forward,
            Up = view.Up,
            FovY = camera.FieldOfViewDegrees,
            Projection = CameraProjection.Perspective,
        };
        if (FrameCensus.Recording is { } census)
        {
            census.Camera = camera3D;
            census.Near = camera.NearClip;
            census.Far = camera.FarClip;
            census.Background = Colours.ToRaylib(camera.Background);
        }
        Raylib.BeginMode3D(camera3D);
        // Raylib's view puts the camera's right axis on the left of the screen; flip x so that the picture
        // agrees with the engine's rays and the map is not mirrored.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Every solid is wound counter-clockwise from outside, which the mirroring turns clockwise on screen:
        // the faces turned away are the "front" ones here, and are never rasterised.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        shapes.Draw(world, view);
        GizmoPainter.Draw(world.Gizmos);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawLabels(World world, in CameraView view)
    {
        var labels = world.Renderables.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text)) continue;
            float alpha = label.Color.A * label.Alpha;
            if (alpha <= 0.002f) continue;
            if (!view.Project(label.Transform.Position, out var at, out float depth)) continue;
            float size = label.Height * view.PixelsPerUnit(depth);
            if (size < 4f) continue;
            if (at.X < -size * 10 || at.X > view.Width + size * 10 || at.Y < -size || at.Y > view.Height + size) continue;
            var fill = Colours.ToRaylib(label.Color, label.Alpha);
            var outline = Colours.ToRaylib(label.Outline, alpha);
            text.DrawOutlined(label.Text, true, at, size, fill, outline);
            FrameCensus.Recording?.Labels.Add((label.Text, at, size, fill, outline));
        }
    }

    public void Dispose()
    {
        shapes.Dispose();
        fonts.Dispose();
    }
}
