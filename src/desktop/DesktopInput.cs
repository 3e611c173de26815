using System.Numerics;
using Busway.Engine;
using Busway.Engine.Input;
using Raylib_cs;

namespace Busway.Desktop;

/// <summary>
/// Feeds the mouse and keyboard into the world before each frame: the left button is finger 0, positions in
/// the engine's pixels (origin bottom left, y up), the raw mouse movement and wheel, and the keys the game
/// reads by their Raylib key codes (the engine's Keys constants use the same numbers).
/// </summary>
public sealed class DesktopInput
{
    private static readonly KeyboardKey[] TrackedKeys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.Space, KeyboardKey.F11, KeyboardKey.Backspace, KeyboardKey.Tab,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];

    private readonly PointerTracker pointer = new();

    public void Feed(World world)
    {
        var screen = world.ScreenSize;
        // Mouse positions come in window units; the drawing surface may be larger on scaled displays.
        float sx = screen.X / MathF.Max(1, Raylib.GetScreenWidth());
        float sy = screen.Y / MathF.Max(1, Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X * sx, screen.Y - mouse.Y * sy);
        var delta = Raylib.GetMouseDelta();
        var axes = new Vector2(delta.X * sx, -delta.Y * sy);
        // A click shorter than a frame still reaches the game as a press.
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);

        var input = world.Input;
        pointer.Feed(input, held, position);
        input.SetMouse(position, axes, held, Raylib.GetMouseWheelMove());
        for (int i = 0; i < TrackedKeys.Length; i++)
        {
            var key = TrackedKeys[i];
            input.SetKey((int)key, Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key));
        }
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Keys.Enter, true);
    }
}
