/*
 * Paints one frame of UI from the draw list that UiSystem builds. Draw stores the screen height
 * and left offset, refills the list, then sends each command to the helper for its kind, which
 * converts coordinates, calls Raylib or the font, and mirrors the call into Recording when one is
 * set. Text takes a longer path: LayOut fills the shared segment and line-width lists, FitWidth
 * may refill them at a smaller size, and Text then draws from them. Textures are cached by path
 * until Dispose, which has to run while Raylib's window is still open.
 */
using System.Numerics;
using Bellwisp.Engine.UI;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// Draws the engine's UI draw list over the scene. Commands come in screen pixels with the origin at the
/// bottom-left and angles counter-clockwise with y up; Raylib draws top-down with angles clockwise, so both
/// are flipped here. Textures load on first use and stay loaded.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private const int CircleSegments = 64;
    private const int RoundedSegments = 12;

    private readonly HostFont _font;
    private readonly UiDrawList _list = new();
    /// <summary>
    /// A null value marks a path that failed to load, so it is neither retried nor reported again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch for the text command being drawn: LayOut refills it, and its offsets hold only for
    /// the size last laid out.
    /// </summary>
    private readonly List<Segment> _segments = new();
    /// <summary>
    /// Width of each line, indexed by Segment.Line; LayOut leaves at least one entry, even for
    /// empty text.
    /// </summary>
    private readonly List<float> _lineWidths = new();
    private int _height;
    /// <summary>
    /// Added only to the scissor's x; other coordinates stay relative to the UI's own left edge.
    /// </summary>
    private int _left;

    /// <summary>While set, every primitive drawn is also added to it.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>
    /// The font is borrowed: Dispose unloads the textures but leaves the font to its owner.
    /// </summary>
    public UiDrawer(HostFont font)
    {
        _font = font;
    }

    /// <param name="left">Where the UI's screen starts in the window: scissor rects are in window pixels.</param>
    public void Draw(UiSystem ui, int height, int left = 0)
    {
        // Set before any command is handled, because both ToRaylib overloads flip y with it.
        _height = height;
        _left = left;
        // LayOut later asks this same list for a command's runs, so it must not be rebuilt until
        // the loop ends.
        ui.BuildDrawList(_list);
        var commands = _list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // List order is paint order: later commands cover earlier ones. A kind with no case
            // here draws nothing.
            switch (c.Kind)
            {
                case UiDrawKind.FillRect:
                    FillRect(c);
                    break;
                case UiDrawKind.RoundedRect:
                    RoundedRect(c);
                    break;
                case UiDrawKind.Circle:
                case UiDrawKind.Ring:
                    Round(c);
                    break;
                case UiDrawKind.Texture:
                    Texture(c);
                    break;
                case UiDrawKind.Text:
                    Text(c);
                    break;
            }
        }
    }

    /// <summary>
    /// Failed loads are stored as null and have nothing to unload. Clearing the cache keeps a
    /// second call from unloading the same textures twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _textures.Clear();
    }

    /// <summary>A bottom-left, y-up rect as a Raylib (top-left, y-down) rectangle.</summary>
    private Rectangle ToRaylib(ScreenRect r) => new(r.X, _height - r.Y - r.Height, r.Width, r.Height);

    /// <summary>
    /// With a height of 800, y = 100 becomes 700. A rect also subtracts its own height, since its
    /// origin moves from the bottom edge to the top one.
    /// </summary>
    private Vector2 ToRaylib(Vector2 point) => new(point.X, _height - point.Y);

    private void FillRect(in UiDrawCommand c)
    {
        var color = SceneDrawer.ToColor(c.Color);
        var rect = ToRaylib(c.Rect);
        if (c.RotationDegrees == 0f)
        {
            Raylib.DrawRectangleRec(rect, color);
            Recording?.Add(new DrawOp(DrawOpKind.Rect) { Rect = rect, Color = color });
            return;
        }
        // DrawRectanglePro puts the origin point at the rectangle's X and Y and turns around it.
        // Passing the centre as position and half the size as origin keeps the rect in place:
        // 100x40 at (10, 20) goes in at (60, 40) with origin (50, 20).
        var half = new Vector2(rect.Width, rect.Height) * 0.5f;
        var turned = new Rectangle(rect.X + half.X, rect.Y + half.Y, rect.Width, rect.Height);
        Raylib.DrawRectanglePro(turned, half, -c.RotationDegrees, color);
        Recording?.Add(new DrawOp(DrawOpKind.RotatedRect) { Rect = turned, Point2 = half, A = -c.RotationDegrees, Color = color });
    }

    private void RoundedRect(in UiDrawCommand c)
    {
        var rect = ToRaylib(c.Rect);
        float shortest = MathF.Min(rect.Width, rect.Height);
        // Raylib takes roundness as a share of half the shorter side, not as a radius. A 200x40
        // rect with radius 10 gives 2 * 10 / 40 = 0.5; a radius of 20 or more gives 1, fully round
        // ends. An empty rect gets 0 and avoids the division.
        float roundness = shortest <= 0f ? 0f : Math.Clamp(2f * c.CornerRadius / shortest, 0f, 1f);
        var color = SceneDrawer.ToColor(c.Color);
        Raylib.DrawRectangleRounded(rect, roundness, RoundedSegments, color);
        Recording?.Add(new DrawOp(DrawOpKind.RoundedRect) { Rect = rect, A = roundness, Index = RoundedSegments, Color = color });
    }

    private void Round(in UiDrawCommand c)
    {
        // Centre and radius come from the uncut rect, so a partly filled circle keeps its shape
        // and is only clipped, not squeezed.
        var full = c.FullRect;
        var centre = ToRaylib(full.Center);
        float outer = MathF.Min(full.Width, full.Height) * 0.5f;
        // A ring at least as thick as its radius ends up with inner 0 and is drawn below as a
        // solid sector.
        float inner = c.Kind == UiDrawKind.Ring ? MathF.Max(0f, outer - c.Thickness) : 0f;
        // Raylib's angles run clockwise on screen from +x: ours run counter-clockwise, so negate.
        float start = 0f;
        float end = 360f;
        if (c.FillMethod == FillMethod.Radial360)
        {
            // A start of 90 with a sweep of 90 becomes -90 to -180: from the top,
            // counter-clockwise to the left.
            start = -c.FillStartDegrees;
            end = -(c.FillStartDegrees + c.FillSweepDegrees);
        }
        // A horizontal or vertical fill has already cut Rect out of FullRect: clip the shape to it.
        bool clipped = c.Rect != full;
        if (clipped)
        {
            var clip = ToRaylib(c.Rect);
            var scissor = new Rectangle(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height));
            Raylib.BeginScissorMode(_left + (int)scissor.X, (int)scissor.Y, (int)scissor.Width, (int)scissor.Height);
            // Recorded without _left, so it shares the UI coordinates of the other recorded
            // operations.
            Recording?.Add(new DrawOp(DrawOpKind.ScissorOn) { Rect = scissor });
        }
        var color = SceneDrawer.ToColor(c.Color);
        if (inner > 0f)
        {
            Raylib.DrawRing(centre, inner, outer, start, end, CircleSegments, color);
            Recording?.Add(new DrawOp(DrawOpKind.Ring) { Point = centre, Point2 = new Vector2(inner, outer), A = start, B = end, Index = CircleSegments, Color = color });
        }
        else
        {
            Raylib.DrawCircleSector(centre, outer, start, end, CircleSegments, color);
            Recording?.Add(new DrawOp(DrawOpKind.Sector) { Point = centre, Point2 = new Vector2(0f, outer), A = start, B = end, Index = CircleSegments, Color = color });
        }
        // The scissor is global Raylib state: left on, it would clip the commands that follow.
        if (clipped)
        {
            Raylib.EndScissorMode();
            Recording?.Add(new DrawOp(DrawOpKind.ScissorOff));
        }
    }

    /// <summary>
    /// The v range is flipped for the source rect: UvMin.Y 0.5 and UvMax.Y 1 on a 64-texel-high
    /// image give y = 0 and height 32, the upper half. A command without a path or a loadable image
    /// draws nothing.
    /// </summary>
    private void Texture(in UiDrawCommand c)
    {
        if (c.TexturePath is null || LoadTexture(c.TexturePath) is not { } texture)
        {
            return;
        }
        // Uv (0, 0) is the image's bottom-left as shown; Raylib's source rect is top-down in texels.
        var source = new Rectangle(
            c.UvMin.X * texture.Width,
            (1f - c.UvMax.Y) * texture.Height,
            (c.UvMax.X - c.UvMin.X) * texture.Width,
            (c.UvMax.Y - c.UvMin.Y) * texture.Height);
        var rect = ToRaylib(c.Rect);
        var half = new Vector2(rect.Width, rect.Height) * 0.5f;
        var destination = new Rectangle(rect.X + half.X, rect.Y + half.Y, rect.Width, rect.Height);
        var tint = SceneDrawer.ToColor(c.Color);
        Raylib.DrawTexturePro(texture, source, destination, half, -c.RotationDegrees, tint);
        // The null-conditional call skips its arguments too, so Recording.Texture is reached only
        // while a recording is set.
        Recording?.Add(new DrawOp(DrawOpKind.Texture)
        {
            Index = Recording.Texture(c.TexturePath), Source = source, Rect = destination, Point2 = half, A = -c.RotationDegrees, Color = tint,
        });
    }

    private Texture2D? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }
        // Relative paths start from the application's folder, so the working directory does not
        // matter. The cache is still keyed by the path as given.
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        Texture2D? texture = null;
        if (File.Exists(full))
        {
            var loaded = Raylib.LoadTexture(full);
            // A file that exists but does not load leaves texture null, and so is reported and
            // cached just like a missing one.
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }
        if (texture is null)
        {
            Console.Error.WriteLine($"UI texture not found: {full}");
        }
        _textures[path] = texture; // a missing file is reported once, then skipped
        return texture;
    }

    private void Text(in UiDrawCommand c)
    {
        string? text = c.Text;
        float size = c.FontSize;
        if (text is null || size < 1f)
        {
            return;
        }
        // Must come before FitWidth and the block height, which both read the line widths it
        // fills.
        LayOut(c, text, size);
        var rect = ToRaylib(c.Rect);
        if (c.ShrinkToFit)
        {
            // FitWidth leaves the layout matching the size it returns, so the segment offsets
            // below stay right.
            size = FitWidth(c, text, size, rect.Width);
        }
        float lineHeight = size;
        float blockHeight = _lineWidths.Count * lineHeight;
        // Three lines at size 20 make a block of 60; centred in a rect 100 high, it starts 20
        // below the top. A block taller than the rect spills over rather than being clipped.
        float top = Vertical(c.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        // All runs share the rect's centre as pivot and are placed by their offset from it, so a
        // rotated text turns as one block.
        var pivot = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float rotation = -c.RotationDegrees;
        // FitWidth reserves room with this same formula; change both together.
        float outline = MathF.Max(1f, size * 0.06f);
        float bold = MathF.Max(0.75f, size * 0.025f);
        var outlineColor = SceneDrawer.ToColor(c.OutlineColor);

        // Outlines go under every run first, so a run's outline never covers its neighbour's letters.
        for (int pass = c.Outline ? 0 : 1; pass < 2; pass++)
        {
            for (int s = 0; s < _segments.Count; s++)
            {
                var segment = _segments[s];
                var span = text.AsSpan(segment.Start, segment.Length);
                // The width of the whole line, not of this run, so that runs on one line are
                // aligned together.
                float lineWidth = _lineWidths[segment.Line];
                float left = Horizontal(c.Alignment) switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - lineWidth) * 0.5f,
                    _ => rect.X + rect.Width - lineWidth,
                };
                var offset = new Vector2(left + segment.X, top + segment.Line * lineHeight) - pivot;
                if (pass == 0)
                {
                    // Eight copies, 45 degrees apart, surround the letters with the outline
                    // colour.
                    for (int k = 0; k < 8; k++)
                    {
                        float angle = k * MathF.PI / 4f;
                        var nudge = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline;
                        _font.Draw(span, pivot, offset + nudge, rotation, size, outlineColor);
                        RecordText(span, pivot, offset + nudge, rotation, size, outlineColor);
                    }
                    continue;
                }
                var color = SceneDrawer.ToColor(segment.Color);
                _font.Draw(span, pivot, offset, rotation, size, color);
                RecordText(span, pivot, offset, rotation, size, color);
                if (segment.Bold)
                {
                    // One font is shipped (already bold); a bold run is thickened by a second pass.
                    _font.Draw(span, pivot, offset + new Vector2(bold, 0f), rotation, size, color);
                    RecordText(span, pivot, offset + new Vector2(bold, 0f), rotation, size, color);
                }
            }
        }
    }

    /// <summary>The size at which the widest line, with its outline, is no wider than <paramref name="width"/>; the
    /// layout is redone at that size.</summary>
    private float FitWidth(in UiDrawCommand c, string text, float size, float width)
    {
        float widest = 0f;
        for (int i = 0; i < _lineWidths.Count; i++)
        {
            widest = MathF.Max(widest, _lineWidths[i]);
        }
        // The outline sticks out on both sides, hence twice its width. It is taken at the unshrunk
        // size, so it is never less than the final outline needs.
        float room = width - (c.Outline ? 2f * MathF.Max(1f, size * 0.06f) : 0f);
        // Already fitting, nothing to measure or no room at all: the size stays, and the caller's
        // layout is still valid for it.
        if (widest <= room || widest <= 0f || room <= 0f)
        {
            return size;
        }
        // Glyph widths scale with the size up to rounding: shrink, then step down until it fits.
        float fitted = size * room / widest;
        // Size 20 with a widest line of 120 and room for 100 starts at 16.67. Each miss scales by
        // the remaining excess and a further 1%.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            LayOut(c, text, fitted);
            float now = 0f;
            for (int i = 0; i < _lineWidths.Count; i++)
            {
                now = MathF.Max(now, _lineWidths[i]);
            }
            if (now <= room)
            {
                return fitted;
            }
            fitted *= room / now * 0.99f;
        }
        // The last step changed the size after its layout, so the segments are rebuilt to match
        // what is returned.
        LayOut(c, text, fitted);
        return fitted;
    }

    /// <summary>
    /// Called beside each font draw, so outline copies and bold passes are recorded as separate
    /// operations.
    /// </summary>
    private void RecordText(ReadOnlySpan<char> text, Vector2 pivot, Vector2 offset, float rotation, float size, Color color)
    {
        if (Recording is { } recording)
        {
            recording.Add(new DrawOp(DrawOpKind.Text) { Index = recording.Text(text), Point = pivot, Point2 = offset, A = rotation, B = size, Color = color });
        }
    }

    /// <summary>Splits the runs of a text command into one-line segments and measures every line.</summary>
    private void LayOut(in UiDrawCommand c, string text, float size)
    {
        _segments.Clear();
        _lineWidths.Clear();
        // The first line exists before any run is read, and each newline adds another. Lines break
        // only at newlines; nothing is wrapped.
        _lineWidths.Add(0f);
        var runs = _list.RunsOf(c);
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            int start = run.Start;
            int end = run.Start + run.Length;
            while (start <= end)
            {
                int newline = text.IndexOf('\n', start, end - start);
                int stop = newline < 0 ? end : newline;
                // An empty stretch adds no segment, yet its line keeps its entry and so its
                // height.
                if (stop > start)
                {
                    int line = _lineWidths.Count - 1;
                    // A run continues where the previous one on the same line stopped, so the
                    // line's width so far is its x.
                    float x = _lineWidths[line];
                    float width = _font.Measure(text.AsSpan(start, stop - start), size).X;
                    _segments.Add(new Segment(line, start, stop - start, x, run.Color, run.Bold || c.Bold));
                    _lineWidths[line] = x + width;
                }
                if (newline < 0)
                {
                    break;
                }
                _lineWidths.Add(0f);
                start = newline + 1;
            }
        }
    }

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    private static int Vertical(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.TopCenter or TextAlignment.TopRight => 0,
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => 1,
        _ => 2,
    };

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => 0,
        TextAlignment.TopCenter or TextAlignment.MiddleCenter or TextAlignment.BottomCenter => 1,
        _ => 2,
    };

    /// <summary>
    /// Start and Length index the command's text; X is the distance from the line's left edge,
    /// before alignment.
    /// </summary>
    private readonly record struct Segment(int Line, int Start, int Length, float X, Vector4 Color, bool Bold);
}
