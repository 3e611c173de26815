using System.Numerics;

namespace Busway.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger: its id, screen position in pixels (origin bottom left, y up), movement since the last frame and phase.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// The input of the current frame, fed by the host: touches (the desktop feeds the mouse as finger 0),
/// the raw mouse axes and buttons, the wheel and keys.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly List<Touch> scripted = new();
    private readonly HashSet<int> keysDown = new();
    private readonly HashSet<int> keysPressed = new();

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement this frame in pixels, x to the right, y upwards.</summary>
    public Vector2 MouseAxes { get; private set; }
    public bool MouseButtonHeld { get; private set; }
    public float WheelDelta { get; private set; }

    public bool KeyPressed(int key) => keysPressed.Contains(key);

    /// <summary>Whether any key went down this frame (most frames none did, and a look-up per key can be spared).</summary>
    public bool AnyKeyPressed => keysPressed.Count > 0;
    public bool KeyHeld(int key) => keysDown.Contains(key);

    /// <summary>Whether this frame has any input at all: a touch, a key pressed, the mouse button held or moved, the wheel.</summary>
    internal bool AnyThisFrame => touches.Count > 0 || keysPressed.Count > 0 || MouseButtonHeld || MouseAxes != Vector2.Zero || WheelDelta != 0f;

    /// <summary>Replaces this frame's touches; the host calls it before the world steps.</summary>
    public void SetTouches(ReadOnlySpan<Touch> frameTouches)
    {
        touches.Clear();
        foreach (var t in frameTouches) touches.Add(t);
    }

    public void ClearTouches() => touches.Clear();

    /// <summary>
    /// Adds a touch to the next frame on top of what the host feeds (the host replaces the touches before
    /// every frame, so a touch set directly would be lost); a built-in player presses buttons this way.
    /// </summary>
    public void AddScriptedTouch(Touch touch) => scripted.Add(touch);

    internal void ApplyScriptedTouches()
    {
        if (scripted.Count == 0) return;
        for (int i = 0; i < scripted.Count; i++) touches.Add(scripted[i]);
        scripted.Clear();
    }

    public void SetTouch(Touch touch)
    {
        touches.Clear();
        touches.Add(touch);
    }

    public void SetMouse(Vector2 position, Vector2 axes, bool buttonHeld, float wheel)
    {
        MousePosition = position;
        MouseAxes = axes;
        MouseButtonHeld = buttonHeld;
        WheelDelta = wheel;
    }

    public void SetKey(int key, bool down)
    {
        if (down && keysDown.Add(key)) keysPressed.Add(key);
        else if (!down) keysDown.Remove(key);
    }

    /// <summary>The touches stay readable after the frame (tests look at them); the host replaces them before the next.</summary>
    internal void EndFrame()
    {
        keysPressed.Clear();
        WheelDelta = 0;
        MouseAxes = Vector2.Zero;
    }
}

/// <summary>
/// Turns a pointer (mouse button or a scripted finger) into touches with phases: began on the frame it
/// goes down, moved or stationary while held, ended on the frame it comes up. A press that was counted
/// while the button state still reads up is given one frame: the state may only lag behind the count (the
/// press came in after the host last read the state). If the state still reads up then, the press and its
/// release both fell between two frames, and they still make a touch: began on that frame, ended on the next.
/// </summary>
public sealed class PointerTracker
{
    private bool wasDown;
    private bool endDue;
    private bool pressPending;
    private Vector2 last;

    public bool Feed(InputState input, bool down, Vector2 position, int fingerId = 0) => Feed(input, down, position, 0, 0, fingerId);

    /// <param name="presses">Presses that happened since the last frame, however short.</param>
    /// <param name="releases">Releases that happened since the last frame.</param>
    public bool Feed(InputState input, bool down, Vector2 position, int presses, int releases, int fingerId = 0)
    {
        TouchPhase phase;
        Vector2 delta = wasDown ? position - last : Vector2.Zero;
        if (endDue)
        {
            // The second half of a click that came and went inside one frame.
            endDue = false;
            phase = TouchPhase.Ended;
            down = false;
        }
        else if (!wasDown)
        {
            if (!down && !pressPending)
            {
                pressPending = presses > 0;
                input.ClearTouches();
                return false;
            }
            phase = TouchPhase.Began;
            endDue = !down;
            pressPending = false;
            down = true;
        }
        else if (!down || (releases > 0 && presses > 0))
        {
            // Up, or up and down again since the last frame: this touch ends, the next begins a frame later.
            phase = TouchPhase.Ended;
            down = false;
        }
        else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        input.SetTouch(new Touch { FingerId = fingerId, Position = position, DeltaPosition = delta, Phase = phase });
        wasDown = down;
        last = position;
        return true;
    }

    /// <summary>Whether the tracked pointer counts as down after the last frame (a click inside one frame included).</summary>
    public bool IsDown => wasDown;
}
