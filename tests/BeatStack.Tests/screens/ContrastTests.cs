/*
 * Measures the play's word sprites against the daytime sky: each pixel's colour goes through
 * Luminance, then Contrast, and the theory counts how many solid pixels reach 4.5:1.
 */
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Screens;

/// <summary>The words that fly over the sky stand out from it: a band of each word (its edge)
/// reaches a contrast of 4.5:1 against the day's sky.</summary>
public class ContrastTests
{
    static double Luminance(byte r, byte g, byte b)
    {
        // Undoes the sRGB curve, which is linear near black: 10/255 is 0.039 and is divided by
        // 12.92, while 11/255 is 0.043 and takes the power.
        static double Lin(byte c) { double s = c / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static TheoryData<string> Words => new() { "HitMiss", "HitBad", "Count2", "Count3", "Count1" };

    [Theory]
    [MemberData(nameof(Words))]
    public void A_band_of_the_word_stands_out_from_the_sky(string name)
    {
        // The count's pictures stand in the order they are shown, so the digit 3 is index 1 and
        // the digit 1 is index 3.
        Sprite s = name switch
        {
            "HitMiss" => PlayArt.HitMiss,
            "HitBad" => PlayArt.HitBad,
            "Count2" => GuideArt.Count[2],
            "Count3" => GuideArt.Count[1],
            _ => GuideArt.Count[3],
        };
        var px = s.Pixels;
        var sky = Palette.SkyDay;
        double skyL = Luminance(sky.R, sky.G, sky.B);
        int opaque = 0, standing = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 250) continue;
            opaque++;
            if (Contrast(Luminance(px[i], px[i + 1], px[i + 2]), skyL) >= 4.5) standing++;
        }
        // Without this floor a blank sprite would pass, as 0 >= 0 holds below.
        Assert.True(opaque > 100);
        Assert.True(standing >= opaque * 0.2, $"{name}: {standing} of {opaque} opaque pixels stand 4.5:1 against the sky");
    }
}
