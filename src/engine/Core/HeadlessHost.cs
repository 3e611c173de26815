using System.Numerics;
using Busway.Engine.Input;

namespace Busway.Engine;

/// <summary>
/// Runs a world without a window or sound, on a clock that the caller steps by frames or seconds, as fast as
/// the machine allows. Tests and tools drive the game through it, with scripted touches.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly PointerTracker pointer = new();
    private bool pointerDown;
    private Vector2 pointerPosition;
    private float wheel;

    public HeadlessHost(World world, float frameSeconds = DefaultFrameSeconds)
    {
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public float FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce();
    }

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false if it still does not after maxFrames.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOnce();
        }
        return condition();
    }

    /// <summary>Puts a finger down (screen pixels, origin bottom left); it stays down until <see cref="PointerUp"/>.</summary>
    public void PointerDown(Vector2 position)
    {
        pointerDown = true;
        pointerPosition = position;
    }

    public void PointerMove(Vector2 position) => pointerPosition = position;

    public void PointerUp() => pointerDown = false;

    /// <summary>Turns the mouse wheel at the pointer's position during the next frame (positive scrolls up).</summary>
    public void Wheel(float delta) => wheel += delta;

    /// <summary>A tap: down for one frame, up the next.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        StepOnce();
        PointerUp();
        StepOnce();
    }

    private void StepOnce()
    {
        pointer.Feed(World.Input, pointerDown, pointerPosition);
        World.Input.SetMouse(pointerPosition, Vector2.Zero, pointerDown, wheel);
        wheel = 0f;
        World.Step(FrameSeconds);
    }
}
