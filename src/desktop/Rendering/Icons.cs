/*
 * Paints small vector icons with Raylib shapes, chosen by name. Draw takes the largest square that
 * fits the middle of the rectangle and hands its centre c and side s to one private painter, which
 * expresses its sizes as fractions of s so the icon scales as a whole. Painters lay later shapes
 * over earlier ones, so the order of their calls matters. Colours pass through Mul, which applies
 * the tint, and no state is kept between calls. IsKnown answers for the same names without
 * drawing.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The sprites the interface names, drawn from shapes in a square fitted into the widget. Each has its own
/// colours, multiplied by the image's colour as a tint: coins stay gold under white, while the plain white
/// symbols (check, gear, list, lock, clock, badge) take the colour the game gives them.
/// </summary>
public static unsafe class Icons
{
    /// <summary>
    /// The palette is fully opaque, so an icon's transparency comes from the tint's alpha alone.
    /// </summary>
    private static readonly RlColor CoinRim = new(205, 140, 24, 255);
    private static readonly RlColor CoinFace = new(255, 200, 52, 255);
    private static readonly RlColor CoinRing = new(232, 166, 30, 255);
    private static readonly RlColor CoinShine = new(255, 236, 160, 255);
    private static readonly RlColor Note = new(52, 168, 96, 255);
    private static readonly RlColor NoteLight = new(150, 228, 170, 255);
    private static readonly RlColor BusBody = new(255, 190, 30, 255);
    private static readonly RlColor BusWindow = new(190, 230, 255, 255);
    private static readonly RlColor Wheel = new(52, 58, 72, 255);
    private static readonly RlColor StarGold = new(255, 204, 48, 255);
    /// <summary>
    /// Multiplying by white returns the tint itself, which is how the plain symbols take on the
    /// caller's colour.
    /// </summary>
    private static readonly RlColor White = new(255, 255, 255, 255);
    private static readonly RlColor Shade = new(200, 204, 214, 255);
    private static readonly RlColor Dark = new(70, 76, 92, 255);

    /// <summary>Draws the named icon; false (and nothing drawn) for a name without one.</summary>
    public static bool Draw(string name, Rectangle rect, RlColor tint)
    {
        // The shorter side sets the scale and the centre stays that of the whole rectangle: a 100
        // by 40 widget at the origin gives s = 40 around (50, 20).
        float s = MathF.Min(rect.Width, rect.Height);
        // At half a pixel or less nothing is drawn, but the result still says whether the name has
        // an icon, so the answer does not change with the widget's size.
        if (s <= 0.5f) return IsKnown(name);
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        switch (name)
        {
            case "coin": Coin(c, s, tint); return true;
            case "tip": Banknote(c, s, tint); return true;
            case "bus": Bus(c, s, tint); return true;
            case "check": Check(c, s, tint); return true;
            case "gear": Gear(c, s, tint); return true;
            case "list": List(c, s, tint); return true;
            // Star takes a radius and a finished colour instead of a side and a tint, because Coin
            // and Badge also use it as a detail in their own colours.
            case "star": Star(c, s * 0.5f, Mul(StarGold, tint)); return true;
            case "lock": Lock(c, s, tint); return true;
            case "clock": Clock(c, s, tint); return true;
            case "badge": Badge(c, s, tint); return true;
            case "hourglass": Hourglass(c, s, tint); return true;
            case "moon": Moon(c, s, tint); return true;
            case "plane": Plane(c, s, tint); return true;
            default:
                if (!TryPointerDegrees(name, out int degrees)) return false;
                Pointer(c, s, degrees, tint);
                return true;
        }
    }

    /// <summary>
    /// Repeats the names in Draw's switch and must be kept in step with it. A name added only to
    /// the switch would be drawn, yet reported as unknown here and by Draw for tiny rectangles.
    /// </summary>
    public static bool IsKnown(string name) => name is "coin" or "tip" or "bus" or "check" or "gear" or "list" or "star" or "lock" or "clock" or "badge" or "hourglass" or "moon" or "plane"
        || TryPointerDegrees(name, out _);

    // "pointer-N": an arrowhead pointing N degrees anticlockwise from the right (screen y up).
    private static bool TryPointerDegrees(string name, out int degrees)
    {
        degrees = 0;
        // The prefix is 8 characters long, so parsing starts right after it: "pointer-90" gives 90
        // and "pointer--45" gives -45. A missing number, spaces or a decimal point make the name
        // unknown.
        return name.StartsWith("pointer-", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(8), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out degrees);
    }

    private static void Pointer(Vector2 c, float s, int degrees, RlColor tint)
    {
        float a = degrees * MathF.PI / 180f;
        // Screen pixels run y down.
        var along = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // The direction turned by a quarter, used to spread the base corners. At 90 degrees, along
        // is (0, -1), up the screen, and across is (1, 0).
        var across = new Vector2(-along.Y, along.X);
        // The tip lies 0.42 s ahead of the centre and the base 0.3 s behind it, so at s = 100 the
        // arrowhead is 72 long and 80 wide.
        var tip = c + along * (s * 0.42f);
        var back = c - along * (s * 0.3f);
        var left = back + across * (s * 0.4f);
        var right = back - across * (s * 0.4f);
        var colour = Mul(White, tint);
        // Raylib wants the corners anticlockwise on screen; one order of the two is, the other draws nothing.
        Raylib.DrawTriangle(tip, left, right, colour);
        Raylib.DrawTriangle(tip, right, left, colour);
    }

    // A small airliner seen from above, nose up.
    private static void Plane(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        // The body is 0.86 s long, and full roundness turns its short ends into a round nose and
        // tail.
        float bodyW = s * 0.16f, bodyH = s * 0.86f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - bodyW * 0.5f, c.Y - bodyH * 0.5f, bodyW, bodyH), 1f, 8, colour);
        // Swept wings and tail, each a pair of triangles either side of the body.
        Wing(c + new Vector2(0, -s * 0.06f), s * 0.48f, s * 0.2f, s * 0.12f, colour);
        Wing(c + new Vector2(0, s * 0.3f), s * 0.22f, s * 0.1f, s * 0.08f, colour);
    }

    /// <summary>
    /// Draws both sides from one root on the body's centre line. Span is the reach of a single
    /// side, chord the depth at the root, and sweep moves the tip down the screen, towards the
    /// tail. The tip is 35% as deep as the root.
    /// </summary>
    private static void Wing(Vector2 root, float span, float chord, float sweep, RlColor colour)
    {
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            var a = root + new Vector2(0, -chord * 0.5f);
            var b = root + new Vector2(0, chord * 0.5f);
            var tip = root + new Vector2(side * span, sweep);
            var tipBack = tip + new Vector2(0, chord * 0.35f);
            // Each side is a four-cornered shape split along the edge from b to tip. Mirroring by
            // side reverses the turning direction of the corners, so both triangles are issued in
            // both orders.
            Raylib.DrawTriangle(a, tip, b, colour);
            Raylib.DrawTriangle(a, b, tip, colour);
            Raylib.DrawTriangle(b, tip, tipBack, colour);
            Raylib.DrawTriangle(b, tipBack, tip, colour);
        }
    }

    private static void Coin(Vector2 c, float s, RlColor tint)
    {
        float r = s * 0.46f;
        // Discs stack from the outside in: the smaller face leaves the outer 16% of the radius
        // showing as the rim.
        Raylib.DrawCircleV(c, r, Mul(CoinRim, tint));
        Raylib.DrawCircleV(c, r * 0.84f, Mul(CoinFace, tint));
        Raylib.DrawRing(c, r * 0.56f, r * 0.66f, 0, 360, 36, Mul(CoinRing, tint));
        Star(c, r * 0.38f, Mul(CoinRing, tint));
        // Raylib measures these angles from the right with y running down, so 200 to 250 degrees
        // is the upper left. The radii keep the highlight on the face, between the inner ring
        // (0.66 r) and the rim (0.84 r).
        Raylib.DrawRing(c, r * 0.70f, r * 0.78f, 200, 250, 12, Mul(CoinShine, tint));
    }

    private static void Banknote(Vector2 c, float s, RlColor tint)
    {
        float w = s * 0.94f, h = s * 0.6f;
        var body = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        Raylib.DrawRectangleRounded(body, 0.25f, 8, Mul(Note, tint));
        float inset = s * 0.07f;
        var frame = new Rectangle(body.X + inset, body.Y + inset, w - 2 * inset, h - 2 * inset);
        // The line never gets thinner than one pixel; the minimum takes over below a side of about
        // 29.
        Raylib.DrawRectangleRoundedLinesEx(frame, 0.25f, 8, MathF.Max(1f, s * 0.035f), Mul(NoteLight, tint));
        Raylib.DrawCircleV(c, h * 0.22f, Mul(NoteLight, tint));
        // The smaller disc in the note's own colour turns the light disc beneath it into a ring.
        Raylib.DrawCircleV(c, h * 0.12f, Mul(Note, tint));
    }

    private static void Bus(Vector2 c, float s, RlColor tint)
    {
        float w = s * 0.9f, h = s * 0.58f;
        // The body sits above the middle to leave room for the wheels. At s = 100 it runs from
        // about 36 above the centre to 22 below, and the wheels reach 32 below.
        var body = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.62f, w, h);
        Raylib.DrawRectangleRounded(body, 0.3f, 8, Mul(BusBody, tint));
        float wy = body.Y + h * 0.16f, wh = h * 0.36f, gap = w * 0.05f;
        // Four windows need five gaps, counting both ends. At s = 100 the width is 90 and the gap
        // 4.5, which leaves 16.875 for each window.
        float ww = (w - gap * 5) / 4f;
        for (int i = 0; i < 4; i++)
            Raylib.DrawRectangleRounded(new Rectangle(body.X + gap + i * (ww + gap), wy, ww, wh), 0.3f, 4, Mul(BusWindow, tint));
        float wheelY = body.Y + h;
        Raylib.DrawCircleV(new Vector2(body.X + w * 0.24f, wheelY), s * 0.1f, Mul(Wheel, tint));
        Raylib.DrawCircleV(new Vector2(body.X + w * 0.76f, wheelY), s * 0.1f, Mul(Wheel, tint));
        // The hubs share the wheels' centres and must come after them to stay visible.
        Raylib.DrawCircleV(new Vector2(body.X + w * 0.24f, wheelY), s * 0.04f, Mul(Shade, tint));
        Raylib.DrawCircleV(new Vector2(body.X + w * 0.76f, wheelY), s * 0.04f, Mul(Shade, tint));
    }

    private static void Check(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        float t = s * 0.15f;
        var a = c + new Vector2(-0.32f, 0.02f) * s;
        var b = c + new Vector2(-0.1f, 0.24f) * s;
        var d = c + new Vector2(0.34f, -0.22f) * s;
        Raylib.DrawLineEx(a, b, t, colour);
        Raylib.DrawLineEx(b, d, t, colour);
        // Discs as wide as the stroke round off its two ends and fill the notch where the lines
        // meet at b.
        Raylib.DrawCircleV(a, t * 0.5f, colour);
        Raylib.DrawCircleV(b, t * 0.5f, colour);
        Raylib.DrawCircleV(d, t * 0.5f, colour);
    }

    private static void Gear(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        float r = s * 0.5f;
        // A ring, not a disc, so whatever lies behind the icon shows through the hub.
        Raylib.DrawRing(c, r * 0.3f, r * 0.68f, 0, 360, 32, colour);
        float toothW = r * 0.32f, toothH = r * 0.34f;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f;
            float rad = angle * MathF.PI / 180f;
            // Teeth are centred at 0.78 r and 0.34 r long, so they run from 0.61 r to 0.95 r and
            // overlap the ring, which ends at 0.68 r. A smaller overlap could open gaps between
            // them.
            var at = c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (r * 0.78f);
            // The origin is the tooth's middle, so it turns about its own centre at that point.
            // Its length is passed as the rectangle's width because the unrotated tooth points
            // right.
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, toothH, toothW), new Vector2(toothH * 0.5f, toothW * 0.5f), angle, colour);
        }
    }

    private static void List(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        float t = s * 0.12f;
        // Three rows, with the middle one on the centre line and the others 0.27 s above and
        // below.
        for (int i = -1; i <= 1; i++)
        {
            float y = c.Y + i * s * 0.27f;
            Raylib.DrawCircleV(new Vector2(c.X - s * 0.32f, y), t * 0.62f, colour);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.16f, y - t * 0.5f, s * 0.52f, t), 1f, 6, colour);
        }
    }

    private static void Star(Vector2 c, float r, RlColor colour)
    {
        // Twelve points: the centre of the fan, ten around the outline, and the first outline
        // point again to close the last triangle.
        var points = stackalloc Vector2[12];
        points[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            // Even steps are the five outer tips and odd steps the notches between them, 36
            // degrees apart.
            float radius = i % 2 == 0 ? r : r * 0.45f;
            // Counter-clockwise on screen, starting at the top point.
            float angle = -MathF.PI / 2f - i * MathF.PI / 5f;
            points[i + 1] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        Raylib.DrawTriangleFan(points, 12, colour);
    }

    private static void Lock(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        var shackle = new Vector2(c.X, c.Y - s * 0.08f);
        // The half from 180 to 360 degrees is the upper one, since y runs down the screen.
        Raylib.DrawRing(shackle, s * 0.15f, s * 0.24f, 180, 360, 24, colour);
        // The legs are as wide as the ring's band (0.24 s less 0.15 s) and carry its ends down
        // 0.06 s, exactly to the top of the body. Moving the shackle or the body alone would break
        // that join.
        Raylib.DrawRectangleRec(new Rectangle(shackle.X - s * 0.24f, shackle.Y, s * 0.09f, s * 0.06f), colour);
        Raylib.DrawRectangleRec(new Rectangle(shackle.X + s * 0.15f, shackle.Y, s * 0.09f, s * 0.06f), colour);
        var body = new Rectangle(c.X - s * 0.32f, c.Y - s * 0.02f, s * 0.64f, s * 0.46f);
        Raylib.DrawRectangleRounded(body, 0.25f, 8, colour);
        var hole = new Vector2(c.X, body.Y + body.Height * 0.42f);
        Raylib.DrawCircleV(hole, s * 0.06f, Mul(Dark, tint));
        // The slot starts at the middle of the round hole so that the two merge into one keyhole.
        Raylib.DrawRectangleRec(new Rectangle(hole.X - s * 0.025f, hole.Y, s * 0.05f, s * 0.12f), Mul(Dark, tint));
    }

    private static void Clock(Vector2 c, float s, RlColor tint)
    {
        float r = s * 0.46f;
        Raylib.DrawCircleV(c, r, Mul(White, tint));
        Raylib.DrawRing(c, r * 0.84f, r, 0, 360, 36, Mul(Shade, tint));
        var hand = Mul(Dark, tint);
        float t = MathF.Max(1f, s * 0.07f);
        // The long hand points up and the short one right, so the clock reads three.
        Raylib.DrawLineEx(c, c + new Vector2(0, -r * 0.6f), t, hand);
        Raylib.DrawLineEx(c, c + new Vector2(r * 0.45f, 0), t, hand);
        Raylib.DrawCircleV(c, t * 0.9f, hand);
    }

    private static void Hourglass(Vector2 c, float s, RlColor tint)
    {
        var frame = Mul(White, tint);
        var sand = Mul(Shade, tint);
        // w and h are half the width and half the height of the glass. At s = 100 they are 30 and
        // 36, and with a bar of 8 at each end the icon is 88 tall.
        float w = s * 0.3f, h = s * 0.36f, bar = MathF.Max(1f, s * 0.08f);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - w * 1.2f, c.Y - h - bar, w * 2.4f, bar), 1f, 4, frame);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - w * 1.2f, c.Y + h, w * 2.4f, bar), 1f, 4, frame);
        // Two glass halves meeting at the waist (counter-clockwise on screen), the lower one filled with sand.
        Raylib.DrawTriangle(c + new Vector2(-w, -h), c + new Vector2(0, -s * 0.03f), c + new Vector2(w, -h), frame);
        Raylib.DrawTriangle(c + new Vector2(0, s * 0.03f), c + new Vector2(-w, h), c + new Vector2(w, h), frame);
        // The sand is narrower than the glass at its base (0.7 w, where the glass is about 0.84 w
        // wide to each side), leaving a rim of the frame colour around it.
        Raylib.DrawTriangle(c + new Vector2(0, h * 0.35f), c + new Vector2(-w * 0.7f, h * 0.85f), c + new Vector2(w * 0.7f, h * 0.85f), sand);
    }

    private static void Moon(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        float r = s * 0.42f;
        // A crescent opening to the right: discs along an arc, thickest on the left and thin at the horns.
        for (int i = 0; i <= 24; i++)
        {
            float u = i / 24f;
            // Sweeps from 60 to 300 degrees by way of 180, the left side, and leaves 120 degrees
            // open on the right.
            float angle = (60f + 240f * u) * MathF.PI / 180f;
            // A disc radius that grows from 0.04 r at the horns to 0.24 r halfway along.
            float thickness = r * 0.2f * MathF.Sin(MathF.PI * u) + r * 0.04f;
            // Pulling each centre in by its own radius makes every disc touch the circle of radius
            // r from inside, so the outer edge stays round while the inner one varies.
            var at = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r - thickness);
            Raylib.DrawCircleV(at, thickness, colour);
        }
    }

    private static void Badge(Vector2 c, float s, RlColor tint)
    {
        var colour = Mul(White, tint);
        var shade = Mul(Shade, tint);
        // The medal is raised to make room for the ribbons, which end 0.47 s below the icon's
        // centre.
        var centre = new Vector2(c.X, c.Y - s * 0.1f);
        float r = s * 0.3f;
        // Two ribbon tails below the medal.
        Raylib.DrawTriangle(centre + new Vector2(-r * 0.9f, r * 0.4f), centre + new Vector2(-r * 0.95f, r * 1.9f), centre + new Vector2(-r * 0.1f, r * 0.6f), shade);
        Raylib.DrawTriangle(centre + new Vector2(r * 0.1f, r * 0.6f), centre + new Vector2(r * 0.95f, r * 1.9f), centre + new Vector2(r * 0.9f, r * 0.4f), shade);
        // Painted after the ribbons so that it covers their upper ends.
        Raylib.DrawCircleV(centre, r, colour);
        Raylib.DrawRing(centre, r * 0.62f, r * 0.76f, 0, 360, 32, shade);
        Star(centre, r * 0.45f, shade);
    }

    /// <summary>
    /// Channels are multiplied as ints, so the product cannot overflow a byte before the division,
    /// which rounds down: 205 under a tint of 128 gives 102. A tint channel of 255 leaves the
    /// colour unchanged.
    /// </summary>
    private static RlColor Mul(RlColor a, RlColor tint) =>
        new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));
}
