/*
 * Paints a frame's widget items in list order, so a later item covers an earlier one. OpaqueCover
 * tells a caller which item hides everything before it, and its index can be passed to Draw as the
 * starting point. Draw sets the clip of each item it doesn't skip, then hands the item to the
 * painter for its kind of widget. The clip state and screen size are shared fields that Draw
 * resets first, so the helpers relying on them only work inside a Draw call. Colours turns float
 * colours into bytes, for shapes as well as widgets.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Raylib_cs;
using Image = Busway.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws the widget list of a frame in order: rounded images with their fills and icons, texts, sliders and
/// switches, each clipped to its scroll area.
/// </summary>
public sealed class UiPainter(TextPainter text)
{
    private const float PressedShade = 0.84f;

    /// <summary>
    /// Meaningful only while scissorOn is true. It keeps the clip as requested, before rounding to
    /// pixels, so Clip can compare it with the next request.
    /// </summary>
    private UiRect scissor;
    private bool scissorOn;
    private Vector2 screen;

    /// <summary>Draws the items from <paramref name="from"/> on; those before it lie under an opaque cover.</summary>
    public void Draw(World world, List<UiDrawItem> items, int from)
    {
        float canvasScale = world.Ui.ScaleFactor;
        screen = world.ScreenSize;
        scissorOn = false;
        for (int i = from; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Alpha <= 0.002f || item.ClipRect.Width <= 0 || item.ClipRect.Height <= 0) continue;
            if (item.ScreenRect.Width <= 0 || item.ScreenRect.Height <= 0) continue;
            // Out of its clip (a row scrolled out of its list) nothing of it would show; a text skips its own lines.
            if (item.Graphic is not Text && !Overlaps(item.ScreenRect, item.ClipRect)) continue;
            Clip(item.ClipRect);
            // Sizes given in canvas units, such as corner radii and font sizes, need this factor;
            // ScreenRect and ClipRect are used as they come.
            float scale = canvasScale * item.Scale;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item, scale); break;
                case Text label: text.Draw(label, item.ScreenRect, item.ClipRect, scale, Colours.ToRaylib(label.Color, item.Alpha)); break;
                case Slider slider: DrawSlider(slider, item, scale); break;
                case Toggle toggle: DrawToggle(toggle, item, scale); break;
            }
        }
        // Without this the last item's clip would also cut whatever is drawn after the widgets.
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
    }

    /// <summary>
    /// The last item that hides the whole screen (a plain opaque rectangle over all of it, such as the loading
    /// cover), or -1: nothing drawn before it can be seen, the city included.
    /// </summary>
    public static int OpaqueCover(List<UiDrawItem> items, Vector2 screen)
    {
        // Searching from the end finds the topmost cover, which lets the most items be skipped.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Graphic is not Image image || item.Alpha < 0.999f || image.Color.A < 0.999f) continue;
            // Rounded corners, a sprite or a partial fill could leave part of the screen showing
            // through.
            if (image.CornerRadius > 0f || image.Sprite != null || image.Fill != FillMethod.None) continue;
            if (Covers(item.ScreenRect, screen) && Covers(item.ClipRect, screen)) return i;
        }
        return -1;
    }

    /// <summary>The colour an <see cref="OpaqueCover"/> shows, as drawing it would.</summary>
    public static RlColor CoverColour(in UiDrawItem item) => Tint((Image)item.Graphic, item);

    private static RlColor Tint(Image image, in UiDrawItem item)
    {
        var colour = image.Color;
        var button = image.SceneObject.GetComponent<Button>();
        // Only the colour darkens, not the alpha: a channel of 1 becomes 0.84, or byte 214.
        if (button != null && button.IsPressed && button.ShowsPressedState) colour = new Engine.Color(colour.R * PressedShade, colour.G * PressedShade, colour.B * PressedShade, colour.A);
        return Colours.ToRaylib(colour, item.Alpha);
    }

    /// <summary>
    /// Screen y grows downwards, so Top, the larger y, is the lower edge on screen.
    /// </summary>
    private static bool Covers(UiRect r, Vector2 screen) => r.X <= 0f && r.Y <= 0f && r.Right >= screen.X && r.Top >= screen.Y;

    private void DrawImage(Image image, in UiDrawItem item, float scale)
    {
        var tint = Tint(image, item);
        if (tint.A == 0) return;
        var r = item.ScreenRect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = image.CornerRadius * scale;

        bool icon = image.Sprite != null && Icons.IsKnown(image.Sprite);
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                if (image.FillAmount <= 0f) return;
                // The whole shape is drawn and the clip cuts it, so the corners keep their form at
                // any amount. At 0.25, a 200 pixel wide image shows its left 50 pixels.
                SubClip(item.ClipRect, new UiRect(r.X, r.Y, r.Width * image.FillAmount, r.Height));
                break;
            case FillMethod.Vertical:
                if (image.FillAmount <= 0f) return;
                // Fills from the bottom up: at 0.3, a 100 pixel high image shows only its lowest
                // 30.
                float h = r.Height * image.FillAmount;
                SubClip(item.ClipRect, new UiRect(r.X, r.Y + r.Height - h, r.Width, h));
                break;
            case FillMethod.Radial when !icon:
                DrawRadial(rect, radius, image.FillAmount, tint);
                return;
        }
        if (icon) Icons.Draw(image.Sprite!, rect, tint);
        else Rounded(rect, radius, tint);
        if (image.Fill is FillMethod.Horizontal or FillMethod.Vertical) Clip(item.ClipRect);
    }

    /// <summary>A clockwise sweep from the top, as cooldown rings and timers show it.</summary>
    private void DrawRadial(Rectangle rect, float radius, float amount, RlColor tint)
    {
        if (amount <= 0f) return;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (amount >= 1f && radius < half - 0.5f)
        {
            Rounded(rect, radius, tint);
            return;
        }
        // Round means the corner radius reaches half the shorter side, give or take half a pixel.
        // A 40 by 40 image with radius 20 is round; with radius 8 it is not.
        bool round = radius >= half - 0.5f;
        if (!round)
        {
            // A square-cornered image: a sector large enough to cover the corners, cut by the image's own rectangle.
            SubClip(scissorOn ? scissor : new UiRect(0, 0, screen.X, screen.Y), new UiRect(rect.X, rect.Y, rect.Width, rect.Height));
        }
        // Half the diagonal just reaches the corners: 50 for a 60 by 80 image.
        float r = round ? half : MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) * 0.5f;
        // Angle 0 points right and angles grow clockwise on screen, so -90 is the top; an amount
        // of 0.25 sweeps from -90 to 0.
        Raylib.DrawCircleSector(centre, r, -90f, -90f + 360f * amount, 48, tint);
    }

    private static void DrawSlider(Slider slider, in UiDrawItem item, float scale)
    {
        var r = item.ScreenRect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = slider.CornerRadius * scale;
        Rounded(rect, radius, Colours.ToRaylib(slider.Color, item.Alpha));
        float share = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (share <= 0f) return;
        // The fill keeps the track's rounded left end, and a round right end while it is short.
        float width = MathF.Max(r.Width * share, MathF.Min(r.Width, 2f * MathF.Min(radius, r.Height * 0.5f)));
        // With a 200 by 20 track, radius 10 and share 0.02, the fill is 20 wide rather than 4.
        Rounded(new Rectangle(r.X, r.Y, width, r.Height), radius, Colours.ToRaylib(slider.FillColor, item.Alpha));
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    private static void DrawToggle(Toggle toggle, in UiDrawItem item, float scale)
    {
        var r = item.ScreenRect;
        // Keeps the track's proportions inside any rectangle: 100 by 40 gives a centred track of
        // 72 by 40.
        float h = MathF.Min(r.Height, r.Width * 0.56f);
        float w = MathF.Min(r.Width, h * 1.8f);
        var track = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        var colour = toggle.IsOn ? toggle.OnColor : toggle.OffColor;
        Raylib.DrawRectangleRounded(track, 1f, 16, Colours.ToRaylib(colour, item.Alpha));
        FrameCensus.Recording?.Panels.Add((track, 1f, 16, Colours.ToRaylib(colour, item.Alpha)));
        float knob = h * 0.5f - MathF.Max(2f, 3f * scale);
        // The knob sits half a track height from the end, sharing its centre with the rounded end.
        float x = toggle.IsOn ? track.X + w - h * 0.5f : track.X + h * 0.5f;
        var centre = new Vector2(x, track.Y + h * 0.5f);
        Raylib.DrawCircleV(centre + new Vector2(0, 1.5f * scale), knob, Colours.ToRaylib(new Engine.Color(0, 0, 0, 0.15f), item.Alpha));
        Raylib.DrawCircleV(centre, knob, Colours.ToRaylib(Engine.Color.White, item.Alpha));
    }

    private static void Rounded(Rectangle rect, float radius, RlColor colour)
    {
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortest <= 1f)
        {
            Raylib.DrawRectangleRec(rect, colour);
            FrameCensus.Recording?.Panels.Add((rect, 0f, 0, colour));
            return;
        }
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
        // rectangle gives 0.5.
        float roundness = MathF.Min(1f, 2f * radius / shortest);
        int segments = Math.Clamp((int)(radius * 0.6f), 4, 24);
        Raylib.DrawRectangleRounded(rect, roundness, segments, colour);
        FrameCensus.Recording?.Panels.Add((rect, roundness, segments, colour));
    }

    /// <summary>
    /// Intersecting keeps a partial fill from showing outside the item's scroll area.
    /// </summary>
    private void SubClip(UiRect clip, UiRect part) => Clip(clip.Intersect(part));

    private void Clip(UiRect clip)
    {
        bool full = clip.X <= 0.5f && clip.Y <= 0.5f && clip.Right >= screen.X - 0.5f && clip.Top >= screen.Y - 0.5f;
        if (full)
        {
            if (scissorOn) Raylib.EndScissorMode();
            scissorOn = false;
            return;
        }
        // Changing the scissor makes Raylib flush its batch, so neighbours with the same clip
        // share one.
        if (scissorOn && clip == scissor) return;
        // Rounds outwards to keep partly covered edge pixels: 10.4 to 20.2 becomes x 10, width 11.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.Top) - y);
        Raylib.BeginScissorMode(x, y, w, h);
        scissor = clip;
        scissorOn = true;
    }
}

/// <summary>Engine colours (0..1 floats) to Raylib's bytes.</summary>
public static class Colours
{
    public static RlColor ToRaylib(Engine.Color c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128. The clamp matters because sunlit shape
    /// colours can exceed 1 and would otherwise overflow the byte.
    /// </summary>
    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
