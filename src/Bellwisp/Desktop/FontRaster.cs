using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// The font's glyphs rasterised and packed into an atlas image, as Raylib's own font loading does before it
/// uploads the atlas. Nothing here needs the window, so it is made on a worker while the window opens;
/// <see cref="HostFont.Load(FontRaster?)"/> then only uploads it.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    /// <summary>Raylib's padding around each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public GlyphInfo* Glyphs { get; private set; }

    public Rectangle* Recs { get; private set; }

    public int Count { get; }

    public Image Atlas { get; private set; }

    /// <summary>Reads and rasterises the font file; null when it is missing or cannot be read.</summary>
    public static FontRaster? Rasterise(string path, int size, int[] codepoints) =>
        File.Exists(path) ? Rasterise(File.ReadAllBytes(path), size, codepoints) : null;

    /// <summary>Rasterises a font file's bytes; null when they cannot be read as a font.</summary>
    public static FontRaster? Rasterise(byte[] data, int size, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(data);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Each glyph keeps its own image cut from the atlas, as Raylib's loader leaves it.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontRaster(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>Uploads the atlas (the window must be open) and hands the glyphs over to the font made of them.</summary>
    public Font Upload(int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(Atlas),
            Recs = Recs,
            Glyphs = Glyphs,
        };
        Raylib.UnloadImage(Atlas);
        Atlas = default;
        Glyphs = null;
        Recs = null;
        return font;
    }

    /// <summary>Frees what was not handed over (the window never opened).</summary>
    public void Dispose()
    {
        if (Glyphs != null)
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
        }
    }
}
