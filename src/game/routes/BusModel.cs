using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.Routes;

/// <summary>
/// Draws a bus from boxes and cylinders under its object, nose towards +z and wheels on the street: a body
/// in the line's colour with a white band, windows all round, a lighter roof with a sign board and a vent, lamps
/// and four wheels. Seen from the city camera the roof and one side show most.
/// </summary>
public static class BusModel
{
    public const float Length = 6.4f, Width = 2.4f;
    private const float Ground = 0.16f;
    private const float WheelRadius = 0.45f, WheelWidth = 0.4f, WheelBase = 2.1f;
    private const float BodyBottom = Ground + 0.38f, BodyTop = Ground + 2.45f;

    private static readonly Color Glass = Color.FromBytes(44, 58, 80);
    private static readonly Color Tyre = Color.FromBytes(40, 42, 48);
    private static readonly Color Hub = Color.FromBytes(190, 196, 204);
    private static readonly Color Headlamp = Color.FromBytes(255, 244, 190);
    private static readonly Color Taillamp = Color.FromBytes(235, 60, 60);

    public static void Build(SceneObject bus, Color colour)
    {
        float bodyHeight = BodyTop - BodyBottom;
        float halfLength = Length * 0.5f;
        var roofColour = Color.Lerp(colour, Color.White, 0.3f);
        var skirtColour = Shade(colour, 0.7f);

        Box(bus, "Body", new Vector3(0, BodyBottom + bodyHeight * 0.5f, 0), new Vector3(Width, bodyHeight, Length), colour);
        Box(bus, "Skirt", new Vector3(0, BodyBottom + 0.18f, 0), new Vector3(Width + 0.04f, 0.36f, Length + 0.04f), skirtColour);
        Box(bus, "Band", new Vector3(0, BodyBottom + 0.95f, 0), new Vector3(Width + 0.05f, 0.16f, Length + 0.05f), Color.White);
        Box(bus, "Side Windows", new Vector3(0, BodyBottom + 1.5f, -0.35f), new Vector3(Width + 0.06f, 0.72f, Length - 1.5f), Glass);
        Box(bus, "Windscreen", new Vector3(0, BodyBottom + 1.42f, halfLength + 0.02f), new Vector3(Width - 0.24f, 0.95f, 0.06f), Glass);
        Box(bus, "Rear Window", new Vector3(0, BodyBottom + 1.55f, -halfLength - 0.02f), new Vector3(Width - 0.5f, 0.6f, 0.06f), Glass);
        Box(bus, "Roof", new Vector3(0, BodyTop + 0.07f, 0), new Vector3(Width - 0.16f, 0.14f, Length - 0.3f), roofColour);
        Box(bus, "Roof Vent", new Vector3(0, BodyTop + 0.24f, -2.2f), new Vector3(1.2f, 0.22f, 1.1f), Color.FromBytes(226, 230, 236));
        // Pillars split the glass band into windows.
        for (int i = 0; i < 4; i++)
            Box(bus, "Pillar", new Vector3(0, BodyBottom + 1.5f, -1.9f + i * 1.05f), new Vector3(Width + 0.08f, 0.74f, 0.14f), colour);
        // A board along the roof, seen from the street whichever way the bus drives.
        Box(bus, "Roof Sign", new Vector3(0, BodyTop + 0.5f, 0.6f), new Vector3(0.16f, 0.6f, 3f), Color.White);
        Box(bus, "Sign Band", new Vector3(0, BodyTop + 0.84f, 0.6f), new Vector3(0.2f, 0.1f, 3.04f), skirtColour);
        Box(bus, "Sign Post", new Vector3(0, BodyTop + 0.16f, 0.6f), new Vector3(0.1f, 0.1f, 2.6f), Color.FromBytes(120, 126, 136));

        for (int side = -1; side <= 1; side += 2)
        {
            Box(bus, "Headlamp", new Vector3(side * 0.8f, BodyBottom + 0.42f, halfLength + 0.03f), new Vector3(0.42f, 0.22f, 0.05f), Headlamp);
            Box(bus, "Taillamp", new Vector3(side * 0.85f, BodyBottom + 0.45f, -halfLength - 0.03f), new Vector3(0.3f, 0.3f, 0.05f), Taillamp);
            for (int axle = -1; axle <= 1; axle += 2) Wheel(bus, side, axle * WheelBase);
        }
    }

    // A cylinder stands on its base along +y; laid on its side it grows outwards from the body.
    private static void Wheel(SceneObject bus, int side, float z)
    {
        var wheel = new SceneObject("Wheel", bus.Transform);
        wheel.Transform.LocalPosition = new Vector3(side * (Width * 0.5f - WheelWidth * 0.5f), Ground + WheelRadius, z);
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathF.PI * 0.5f);
        var tyre = wheel.AddComponent<ShapeRenderer>();
        tyre.Shape = ShapeKind.Cylinder;
        tyre.Size = new Vector3(WheelRadius * 2f, WheelWidth, WheelRadius * 2f);
        tyre.Color = Tyre;
        var hub = new SceneObject("Hub", wheel.Transform);
        hub.Transform.LocalPosition = new Vector3(0, WheelWidth, 0);
        var cap = hub.AddComponent<ShapeRenderer>();
        cap.Shape = ShapeKind.Cylinder;
        cap.Size = new Vector3(WheelRadius * 1.1f, 0.03f, WheelRadius * 1.1f);
        cap.Color = Hub;
    }

    private static void Box(SceneObject bus, string name, Vector3 position, Vector3 size, Color colour)
    {
        var obj = new SceneObject(name, bus.Transform);
        obj.Transform.LocalPosition = position;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = colour;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
