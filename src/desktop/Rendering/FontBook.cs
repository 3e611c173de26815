using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The interface's two faces (regular and bold) in one atlas, rendered once at a large size with mipmaps so
/// trilinear filtering keeps them smooth from small labels to titles. The atlas also holds a white block that
/// Raylib's shape drawing uses, so panels, icons and text share one texture and draw in few batches.
/// Measures and draws glyph by glyph: nothing is allocated or converted per frame.
/// </summary>
public sealed unsafe class FontBook : IDisposable
{
    public const int BaseSize = 64;
    private const int Padding = 4;
    private const int WhiteBlock = 32;

    private readonly Face regular, bold;
    private Texture2D atlas;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private int glyphCount;

    private FontBook(Texture2D atlas, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, int perFace)
    {
        this.atlas = atlas;
        this.glyphs = glyphs;
        this.recs = recs;
        this.glyphCount = glyphCount;
        regular = new Face(glyphs, recs, 0, perFace);
        bold = new Face(glyphs, recs, perFace, perFace);
        var white = recs[glyphCount - 1];
        // One texel in the block's middle: shapes then always sample the full-size level, where it is solid white,
        // never a smaller mipmap level where the block's edges blur into the padding.
        Raylib.SetShapesTexture(atlas, new Rectangle(white.X + WhiteBlock / 2f - 0.5f, white.Y + WhiteBlock / 2f - 0.5f, 1f, 1f));
    }

    /// <summary>Loads both faces from the folder; throws when a file is missing or unusable.</summary>
    public static FontBook Load(string folder) => Upload(Rasterise(folder));

    /// <summary>
    /// The glyphs of both faces and the white block laid out in one atlas image: work of the processor alone,
    /// so it may run on another thread while the window opens. Throws when a file is missing or unusable.
    /// </summary>
    public static Glyphs Rasterise(string folder)
    {
        var codepoints = Codepoints();
        int n = codepoints.Length;
        GlyphInfo* regularGlyphs = LoadGlyphs(Path.Combine(folder, "DejaVuSans.ttf"), codepoints);
        GlyphInfo* boldGlyphs = null;
        try
        {
            boldGlyphs = LoadGlyphs(Path.Combine(folder, "DejaVuSans-Bold.ttf"), codepoints);
        }
        catch
        {
            Raylib.UnloadFontData(regularGlyphs, n);
            throw;
        }

        // One glyph list for both faces and the white block; its images are freed with it.
        int total = 2 * n + 1;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(regularGlyphs, all, n * sizeof(GlyphInfo), n * sizeof(GlyphInfo));
        Buffer.MemoryCopy(boldGlyphs, all + n, n * sizeof(GlyphInfo), n * sizeof(GlyphInfo));
        Raylib.MemFree(regularGlyphs);
        Raylib.MemFree(boldGlyphs);
        var block = (byte*)Raylib.MemAlloc(WhiteBlock * WhiteBlock);
        new Span<byte>(block, WhiteBlock * WhiteBlock).Fill(255);
        all[total - 1] = new GlyphInfo
        {
            Value = 0xE000,
            Image = new Raylib_cs.Image { Data = block, Width = WhiteBlock, Height = WhiteBlock, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };

        Rectangle* rects = null;
        var image = Raylib.GenImageFontAtlas(all, &rects, total, BaseSize, Padding, 0);
        // The smaller levels are made here too: the graphics driver's own mipmapping of the atlas took about
        // 100 ms of the main thread (software rendering), where this thread is idle while the window opens.
        if (image.Data != null) Raylib.ImageMipmaps(ref image);
        return new Glyphs(all, rects, image, total, n);
    }

    /// <summary>Makes the atlas a texture; needs the window's graphics context.</summary>
    public static FontBook Upload(Glyphs prepared)
    {
        GlyphInfo* all = prepared.All;
        Rectangle* rects = prepared.Rects;
        var image = prepared.Image;
        int total = prepared.Total, n = prepared.PerFace;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture) || rects == null)
        {
            Raylib.UnloadFontData(all, total);
            if (rects != null) Raylib.MemFree(rects);
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            throw new InvalidDataException("The font atlas could not be made");
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new FontBook(texture, all, rects, total, n);
    }

    /// <summary>What <see cref="Rasterise"/> made, waiting for <see cref="Upload"/>.</summary>
    public sealed class Glyphs
    {
        internal Glyphs(GlyphInfo* all, Rectangle* rects, Raylib_cs.Image image, int total, int perFace)
        {
            All = all;
            Rects = rects;
            Image = image;
            Total = total;
            PerFace = perFace;
        }

        internal GlyphInfo* All { get; }
        internal Rectangle* Rects { get; }
        internal Raylib_cs.Image Image { get; }
        internal int Total { get; }
        internal int PerFace { get; }
    }

    private static GlyphInfo* LoadGlyphs(string file, int[] codepoints)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("Font file missing", file);
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"Font {file} could not be read");
        return glyphs;
    }

    /// <summary>Latin-1 and the punctuation, currency and arrow signs that texts and number formats use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        int[] extra =
        [
            0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715,
        ];
        list.AddRange(extra);
        return list.ToArray();
    }

    /// <summary>Width in pixels of one line of text at a font size in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, bool isBold, float size)
    {
        var face = isBold ? bold : regular;
        float scale = size / BaseSize;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            width += face.Advance(face.IndexOf(cp)) * scale;
        }
        return width;
    }

    /// <summary>Draws one line with its top-left corner at the position; the line is <paramref name="size"/> pixels tall.</summary>
    public void Draw(ReadOnlySpan<char> text, bool isBold, Vector2 position, float size, RlColor tint)
    {
        var face = isBold ? bold : regular;
        float scale = size / BaseSize;
        float x = position.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int index = face.IndexOf(cp);
            if (cp != ' ' && cp != 0x00A0 && cp != 0x2009 && cp != 0x202F)
            {
                var rec = recs[index];
                var glyph = glyphs[index];
                var source = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                var target = new Rectangle(x + (glyph.OffsetX - Padding) * scale, position.Y + (glyph.OffsetY - Padding) * scale,
                    (rec.Width + 2 * Padding) * scale, (rec.Height + 2 * Padding) * scale);
                Raylib.DrawTexturePro(atlas, source, target, Vector2.Zero, 0f, tint);
            }
            x += face.Advance(index) * scale;
        }
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public void Dispose()
    {
        if (glyphs == null) return;
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(atlas);
        Raylib.UnloadFontData(glyphs, glyphCount);
        Raylib.MemFree(recs);
        atlas = default;
        glyphs = null;
        recs = null;
        glyphCount = 0;
    }

    /// <summary>One face's share of the glyph list: looks codepoints up and reads advances.</summary>
    private sealed class Face
    {
        // Glyph index by codepoint, -1 where the face has none: an array read per glyph drawn.
        private readonly int[] indexByCodepoint;
        private readonly GlyphInfo* glyphs;
        private readonly Rectangle* recs;
        private readonly int fallback;

        public Face(GlyphInfo* glyphs, Rectangle* recs, int first, int count)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            int highest = 0;
            for (int i = first; i < first + count; i++) highest = Math.Max(highest, glyphs[i].Value);
            indexByCodepoint = new int[highest + 1];
            Array.Fill(indexByCodepoint, -1);
            for (int i = first; i < first + count; i++)
                if (glyphs[i].Value >= 0 && indexByCodepoint[glyphs[i].Value] < 0) indexByCodepoint[glyphs[i].Value] = i;
            fallback = indexByCodepoint['?'] >= 0 ? indexByCodepoint['?'] : first;
        }

        public int IndexOf(int codepoint)
        {
            if ((uint)codepoint >= (uint)indexByCodepoint.Length) return fallback;
            int i = indexByCodepoint[codepoint];
            return i >= 0 ? i : fallback;
        }

        public float Advance(int index)
        {
            var glyph = glyphs[index];
            return glyph.AdvanceX != 0 ? glyph.AdvanceX : recs[index].Width + glyph.OffsetX;
        }
    }
}
