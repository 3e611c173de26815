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
public sealed class DesktopInput : IDisposable
{
    private static readonly KeyboardKey[] TrackedKeys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.Space, KeyboardKey.F11, KeyboardKey.Backspace, KeyboardKey.Tab,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown,
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
    ];

    private readonly PointerTracker pointer = new();
    private readonly X11ButtonEvents? buttonEvents = X11ButtonEvents.TryOpen();
    private readonly HashSet<int> keysPressedSinceLastFrame = new();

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
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        CountButtonEvents(out int presses, out int releases);

        var input = world.Input;
        // A click that came and went since the last frame still reaches the game: pressed now, released next frame.
        pointer.Feed(input, down, position, presses, releases);
        input.SetMouse(position, axes, pointer.IsDown, Raylib.GetMouseWheelMove());

        // Raylib queues every key press, however short; its key state alone would miss a quick tap of Esc.
        keysPressedSinceLastFrame.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) keysPressedSinceLastFrame.Add(key);
        for (int i = 0; i < TrackedKeys.Length; i++)
        {
            var key = TrackedKeys[i];
            if (keysPressedSinceLastFrame.Contains((int)key))
            {
                // Counted as a fresh press even if the key was still marked down from the last frame.
                input.SetKey((int)key, false);
                input.SetKey((int)key, true);
            }
            else input.SetKey((int)key, Raylib.IsKeyDown(key));
        }
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Keys.Enter, true);
    }

    private void CountButtonEvents(out int presses, out int releases)
    {
        if (buttonEvents == null)
        {
            presses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
            releases = Raylib.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0;
            return;
        }
        buttonEvents.Drain(out presses, out releases);
        // The X server reports every button of the screen; only those over this window are the game's.
        if (!Raylib.IsCursorOnScreen() && !Raylib.IsMouseButtonDown(MouseButton.Left)) presses = releases = 0;
    }

    public void Dispose() => buttonEvents?.Dispose();
}
