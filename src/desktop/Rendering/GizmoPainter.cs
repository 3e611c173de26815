using Busway.Engine;
using Busway.Engine.Rendering;
using Raylib_cs;

namespace Busway.Desktop.Rendering;

/// <summary>Draws the tools' overlay inside the 3D pass: unlit lines and cubes over the city.</summary>
public static class GizmoPainter
{
    public static void Draw(Gizmos gizmos)
    {
        var lines = gizmos.Lines;
        var cubes = gizmos.Cubes;
        if (lines.Count == 0 && cubes.Count == 0) return;
        float scale = gizmos.EdgeScale;
        // The overlay is drawn over everything: a node under a building or a bus stays visible and pickable.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < cubes.Count; i++)
        {
            var cube = cubes[i];
            float edge = cube.Edge * scale;
            Raylib.DrawCube(cube.Centre, edge, edge, edge, Colours.ToRaylib(cube.Color));
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            Raylib.DrawLine3D(line.From, line.To, Colours.ToRaylib(line.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
