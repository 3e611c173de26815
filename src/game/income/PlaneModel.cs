/*
 * Builds a toy plane from coloured primitive shapes, each a child object with its own
 * ShapeRenderer. Build lists the parts with their place, size and colour, and Part turns each
 * entry into an object. Places are local to the plane, so moving or turning the parent carries the
 * whole model.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.Income;

/// <summary>A small propeller plane in the city's toy style, nose along +z: white body, coloured wings and tail.</summary>
public static class PlaneModel
{
    private static readonly Color Body = Color.FromBytes(250, 248, 244);
    private static readonly Color Wing = Color.FromBytes(255, 107, 129);
    private static readonly Color Trim = Color.FromBytes(55, 66, 250);
    private static readonly Color Glass = Color.FromBytes(112, 161, 255);
    private static readonly Color Dark = Color.FromBytes(47, 53, 66);

    /// <summary>
    /// A quarter turn about x takes +y to +z, so a turned part's length is the y of its size.
    /// </summary>
    private static readonly Quaternion NoseForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static void Build(SceneObject plane)
    {
        // The cylinders stand on their base along y; turned about x they lie along the flight.
        Part(plane, "Fuselage", ShapeKind.Cylinder, new Vector3(0, 0, -4.2f), new Vector3(2f, 8.4f, 2f), Body, NoseForward);
        // The fuselage spans z -4.2 to 4.2, so the nose starts at its front end and its tip
        // reaches 5.6.
        Part(plane, "Nose", ShapeKind.Cone, new Vector3(0, 0, 4.2f), new Vector3(2f, 1.4f, 2f), Trim, NoseForward);
        // Turned the other way, so that the cone points backwards from the fuselage's rear end.
        Part(plane, "Tail Cone", ShapeKind.Cone, new Vector3(0, 0, -4.2f), new Vector3(2f, 2.2f, 2f), Body,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        // Slightly wider than the fuselage (2.06 against 2), so it shows on both sides instead of
        // being buried.
        Part(plane, "Stripe", ShapeKind.Box, new Vector3(0, 0, 0), new Vector3(2.06f, 0.35f, 7.6f), Trim);
        Part(plane, "Cockpit", ShapeKind.Box, new Vector3(0, 0.85f, 2.2f), new Vector3(1.3f, 0.6f, 1.6f), Glass);
        Part(plane, "Wings", ShapeKind.Box, new Vector3(0, 0.2f, 0.6f), new Vector3(12f, 0.3f, 2.2f), Wing);
        // The tips sit at half the wings' span of 12; change them together.
        Part(plane, "Wing Tip L", ShapeKind.Box, new Vector3(-6f, 0.2f, 0.6f), new Vector3(0.3f, 0.4f, 2.2f), Trim);
        Part(plane, "Wing Tip R", ShapeKind.Box, new Vector3(6f, 0.2f, 0.6f), new Vector3(0.3f, 0.4f, 2.2f), Trim);
        Part(plane, "Tail Plane", ShapeKind.Box, new Vector3(0, 0.3f, -5.2f), new Vector3(4.6f, 0.25f, 1.3f), Wing);
        Part(plane, "Fin", ShapeKind.Box, new Vector3(0, 1.4f, -5.3f), new Vector3(0.25f, 2.2f, 1.5f), Wing);
        // Just ahead of the nose tip at 5.6.
        Part(plane, "Propeller", ShapeKind.Box, new Vector3(0, 0, 5.7f), new Vector3(3.2f, 0.3f, 0.12f), Dark);
    }

    private static void Part(SceneObject plane, string name, ShapeKind shape, Vector3 at, Vector3 size, Color colour, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, plane.Transform);
        obj.Transform.LocalPosition = at;
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = colour;
    }
}
