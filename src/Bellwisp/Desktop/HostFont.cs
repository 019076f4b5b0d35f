using System.Numerics;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>The game's one font (DejaVu Sans Bold, inside the executable so that a release is one file; its licence
/// ships beside it), rasterised once at a large size.</summary>
internal sealed unsafe class HostFont : IDisposable
{
    /// <summary>Glyph height in the atlas; large enough that UI text at 1080p reference size stays sharp.</summary>
    public const int AtlasSize = 96;

    public const string RelativePath = "Assets/Fonts/DejaVuSans-Bold.ttf";

    /// <summary>The font's name among the executable's resources.</summary>
    public const string ResourceName = "DejaVuSans-Bold.ttf";

    private readonly Utf8Text _utf8 = new();
    private readonly bool _owned;

    private HostFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Font Font { get; }

    public static HostFont Load() => Load(Rasterise());

    /// <summary>Rasterises the shipped font; any thread, no window needed. Null when it is missing.</summary>
    public static FontRaster? Rasterise()
    {
        using var resource = typeof(HostFont).Assembly.GetManifestResourceStream(ResourceName);
        if (resource is null)
        {
            return FontRaster.Rasterise(FilePath, AtlasSize, Codepoints());
        }
        var data = new byte[resource.Length];
        resource.ReadExactly(data);
        return FontRaster.Rasterise(data, AtlasSize, Codepoints());
    }

    /// <summary>Uploads a rasterised font (the window must be open); without one, Raylib's built-in font.</summary>
    public static HostFont Load(FontRaster? raster)
    {
        if (raster is null)
        {
            Console.Error.WriteLine($"Font not found at {FilePath}; using Raylib's built-in font.");
            return new HostFont(Raylib.GetFontDefault(), owned: false);
        }
        var font = raster.Upload(AtlasSize);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new HostFont(font, owned: true);
    }

    private static string FilePath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, _utf8.Encode(text), size, 0f);

    public Vector2 Measure(ReadOnlySpan<char> text, float size) => Raylib.MeasureTextEx(Font, _utf8.Encode(text), size, 0f);

    /// <summary>Draws with the top-left corner at <paramref name="topLeft"/> (Raylib window pixels, top-down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(Font, _utf8.Encode(text), topLeft, size, 0f, color);

    /// <summary>Draws turned by <paramref name="rotation"/> degrees (clockwise on screen) about
    /// <paramref name="pivot"/>; <paramref name="offset"/> is the text's top-left relative to the pivot before turning.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pivot, Vector2 offset, float rotation, float size, Color color) =>
        Raylib.DrawTextPro(Font, _utf8.Encode(text), pivot, -offset, rotation, size, 0f, color);

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private static int[] Codepoints()
    {
        // Printable ASCII and Latin-1, plus the few symbols the screens use.
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2192, 0x2605, 0x2606, 0x2713, 0x20AC]);
        return list.ToArray();
    }
}
