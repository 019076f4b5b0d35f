using System.Numerics;

namespace Bellwisp.Game.Utils;

/// <summary>The common colour-vision deficiencies, each at full strength (the dichromat's view).</summary>
public enum ColorDeficiency
{
    /// <summary>No long-wavelength (red) cones.</summary>
    Protanopia,

    /// <summary>No medium-wavelength (green) cones; the most common.</summary>
    Deuteranopia,

    /// <summary>No short-wavelength (blue) cones; rare.</summary>
    Tritanopia,
}

/// <summary>
/// How a colour looks to a player with a colour-vision deficiency (the simulation of Machado, Oliveira and
/// Fernandes, 2009, at severity 1, applied to linear RGB), and how far apart two colours look (CIE 1976 ΔE in
/// L*a*b*, D65), so that the colour-blind-safe schemes can be chosen by measurement rather than by eye.
/// </summary>
public static class ColorVision
{
    public static readonly ColorDeficiency[] All = [ColorDeficiency.Protanopia, ColorDeficiency.Deuteranopia, ColorDeficiency.Tritanopia];

    // Rows of the 3×3 matrices, linear RGB in and out.
    private static readonly Vector3[] Protan = [new(0.152286f, 1.052583f, -0.204868f), new(0.114503f, 0.786281f, 0.099216f), new(-0.003882f, -0.048116f, 1.051998f)];
    private static readonly Vector3[] Deutan = [new(0.367322f, 0.860646f, -0.227968f), new(0.280085f, 0.672501f, 0.047413f), new(-0.011820f, 0.042940f, 0.968881f)];
    private static readonly Vector3[] Tritan = [new(1.255528f, -0.076749f, -0.178779f), new(-0.078411f, 0.930809f, 0.147602f), new(0.004733f, 0.691367f, 0.303900f)];

    /// <summary>The colour (sRGB, 0..1, alpha kept) as the deficiency shows it.</summary>
    public static Vector4 Simulate(Vector4 color, ColorDeficiency deficiency)
    {
        var m = deficiency switch
        {
            ColorDeficiency.Protanopia => Protan,
            ColorDeficiency.Deuteranopia => Deutan,
            _ => Tritan,
        };
        var linear = new Vector3(ToLinear(color.X), ToLinear(color.Y), ToLinear(color.Z));
        var seen = new Vector3(Vector3.Dot(m[0], linear), Vector3.Dot(m[1], linear), Vector3.Dot(m[2], linear));
        return new Vector4(ToSrgb(seen.X), ToSrgb(seen.Y), ToSrgb(seen.Z), color.W);
    }

    /// <summary>CIE 1976 colour difference: about 2 is just noticeable, 20 and more reads as another colour at a glance.</summary>
    public static float DeltaE(Vector4 a, Vector4 b) => Vector3.Distance(Lab(a), Lab(b));

    /// <summary>The smallest difference between the two colours, seen normally and under each deficiency.</summary>
    public static float WorstDeltaE(Vector4 a, Vector4 b)
    {
        float worst = DeltaE(a, b);
        foreach (var deficiency in All)
        {
            worst = MathF.Min(worst, DeltaE(Simulate(a, deficiency), Simulate(b, deficiency)));
        }
        return worst;
    }

    private static Vector3 Lab(Vector4 color)
    {
        float r = ToLinear(color.X), g = ToLinear(color.Y), b = ToLinear(color.Z);
        // sRGB to XYZ, relative to the D65 white.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));

        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
    }

    private static float ToLinear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }
}
