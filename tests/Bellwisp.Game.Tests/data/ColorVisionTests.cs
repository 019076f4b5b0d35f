/*
 * Tests the ΔE measure and the simulation of deficient colour vision, then the list of safe
 * schemes built on them. The two theories check the simulation: greys must barely shift, and known
 * confusable pairs must lose more than half of their distance. The last test works out each
 * scheme's weakest contrast again and compares that verdict with its membership of ColorBlindSafe,
 * so a changed colour or threshold is judged afresh.
 */
using System.Numerics;
using Bellwisp.Game.Data;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Data;

/// <summary>The simulation the colour-safe schemes are chosen by, and the choice it makes.</summary>
public class ColorVisionTests
{
    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with alpha 1: 0xD62728 gives 214, 39 and 40 over
    /// 255, about 0.84, 0.15 and 0.16.
    /// </summary>
    private static Vector4 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    [Theory]
    [InlineData(0x000000)]
    [InlineData(0xFFFFFF)]
    [InlineData(0x808080)]
    public void Greys_look_the_same_to_everyone(int grey)
    {
        foreach (var deficiency in ColorVision.All)
        {
            Assert.True(ColorVision.DeltaE(Rgb(grey), ColorVision.Simulate(Rgb(grey), deficiency)) < 1f, $"{grey:X6} under {deficiency}");
        }
    }

    [Theory]
    [InlineData(0xD62728, 0x2CA02C, ColorDeficiency.Deuteranopia)] // the classic red and green
    [InlineData(0xD62728, 0x2CA02C, ColorDeficiency.Protanopia)]
    [InlineData(0x1F77B4, 0x2CA02C, ColorDeficiency.Tritanopia)]  // blue and green
    public void The_pairs_that_each_deficiency_confuses_come_out_close(int a, int b, ColorDeficiency deficiency)
    {
        float normal = ColorVision.DeltaE(Rgb(a), Rgb(b));
        float seen = ColorVision.DeltaE(ColorVision.Simulate(Rgb(a), deficiency), ColorVision.Simulate(Rgb(b), deficiency));
        // The pair must be plainly different to begin with, so that the halving checked next is a
        // real loss.
        Assert.True(normal > 50f, $"normal ΔE {normal}");
        Assert.True(seen < normal / 2f, $"ΔE {seen} under {deficiency}, {normal} normally");
    }

    [Fact]
    public void Every_safe_scheme_keeps_its_parts_apart_and_the_others_each_lose_a_pair_under_some_deficiency()
    {
        Assert.NotEmpty(ColorSchemes.ColorBlindSafe);
        foreach (var scheme in ColorSchemes.All)
        {
            // One weak pair is enough to spoil a scheme, so only the smallest of the three
            // distances counts.
            float worst = MathF.Min(ColorVision.WorstDeltaE(scheme.Foreground, scheme.Background),
                MathF.Min(ColorVision.WorstDeltaE(ColorSchemes.Hazard, scheme.Foreground), ColorVision.WorstDeltaE(ColorSchemes.Hazard, scheme.Background)));
            // Comparing two booleans tests both directions: a good scheme left out of the list
            // fails just like a bad one in it. A distance equal to SafeContrast counts as safe.
            Assert.Equal(worst >= ColorSchemes.SafeContrast, ColorSchemes.ColorBlindSafe.Contains(scheme));
        }
        // Coral walls beside red spikes: a player without green cones cannot tell them apart at a glance.
        var coral = ColorSchemes.All[0];
        // This relies on coral being first in All; reordering the schemes would measure another
        // one.
        float deutan = ColorVision.DeltaE(ColorVision.Simulate(coral.Foreground, ColorDeficiency.Deuteranopia),
            ColorVision.Simulate(ColorSchemes.Hazard, ColorDeficiency.Deuteranopia));
        Assert.True(deutan < 20f, $"coral and the hazard red under deuteranopia: ΔE {deutan}");
        Assert.DoesNotContain(coral, ColorSchemes.ColorBlindSafe);
    }
}
