/*
 * Tests the check that keeps broken font files from the native loaders, and the choice of another
 * font when one fails it. FontFile.Check returns null for a usable font or else the reason against
 * it; FontFile.Pick returns the path to use, or null for the built-in font. The fonts come from
 * TinyFont, whole or with a table altered, and from the shipped files. FontLoaderTests starts from
 * the other side: it collects randomly damaged fonts that Check accepts and has Child load them.
 */
using BeatStack.Painting;
using BeatStack.Platform;
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Tests.Reliability;

public class FontFileTests : IDisposable
{
    /// <summary>
    /// A folder of its own per test, since xUnit builds a new instance for each one and other
    /// classes may run in parallel.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatstack-fonts-" + Guid.NewGuid().ToString("N")[..12]);
    public FontFileTests() => Directory.CreateDirectory(dir);
    public void Dispose()
    {
        // FontFile keeps its picks between calls, so they are dropped here lest one test's answer
        // reach the next.
        FontFile.ForgetPicks();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string Shipped(string file) => Paint.FontPath(file);

    [Fact]
    public void The_shipped_fonts_and_the_tiny_font_pass_and_the_painter_draws_with_the_tiny_one()
    {
        Assert.Null(FontFile.Check(Shipped("NanumSquareRoundB.ttf")));
        Assert.Null(FontFile.Check(Shipped("NanumSquareRoundR.ttf")));
        var tiny = TinyFont.Build();
        Assert.Null(FontFile.Check(tiny));
        // the fixture is a real font: the painter's loader reads it and finds its glyphs
        using var face = SKTypeface.FromData(SKData.CreateCopy(tiny));
        Assert.NotNull(face);
        using var font = new SKFont(face, 40);
        Assert.True(font.MeasureText("AZ") > 0);
        // Glyph 0 is what a font shows for a character it lacks, so any other number means 'A' is
        // mapped.
        Assert.NotEqual(0, font.GetGlyph('A'));
    }

    /// <summary>
    /// A case builds its font only when it runs, and the callback alters a table's bytes on the
    /// way. Forty bytes hold the 12-byte header and one 16-byte directory entry but only part of
    /// the second. In hhea, offsets 4 and 6 are ascent and descent, whose zeros leave no line
    /// height, and 34 is the count of long metrics. Flag 8 repeats a point's flags, here 200 more
    /// times. OTTO marks a font with CFF outlines.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Damaged => new()
    {
        { "empty", () => Array.Empty<byte>() },
        { "random bytes", () => { var b = new byte[4096]; new Random(1).NextBytes(b); return b; } },
        { "cut in the table directory", () => TinyFont.Build()[..40] },
        { "cut in the glyphs", () => { var f = TinyFont.Build(); return f[..(f.Length - 200)]; } },
        { "the head's magic number", () => TinyFont.Build((t, b) => { if (t == "head") b[12] = 0; }) },
        { "a zero line height", () => TinyFont.Build((t, b) => { if (t == "hhea") { TinyFont.W16(b, 4, 0); TinyFont.W16(b, 6, 0); } }) },
        { "more long metrics than glyphs", () => TinyFont.Build((t, b) => { if (t == "hhea") TinyFont.W16(b, 34, 500); }) },
        { "a glyph beyond the glyph table", () => TinyFont.Build((t, b) => { if (t == "loca") TinyFont.W32(b, 8, 0x00FFFFFF); }) },
        { "glyphs out of order", () => TinyFont.Build((t, b) => { if (t == "loca") TinyFont.W32(b, 12, 0); }) },
        { "wrong search figures", () => TinyFont.Build((t, b) => { if (t == "cmap") TinyFont.W16(b, 12 + 8, 64); }) },
        { "a character mapped past the last glyph", () => TinyFont.Build((t, b) => { if (t == "cmap") TinyFont.W16(b, 12 + 28, 300); }) },
        { "a composite made of itself", () => TinyFont.Build((t, b) => { if (t == "glyf") PartOfComposite(b, TinyFont.Glyphs - 1); }) },
        { "a composite of a glyph that is not there", () => TinyFont.Build((t, b) => { if (t == "glyf") PartOfComposite(b, 999); }) },
        { "a point far outside its box", () => TinyFont.Build((t, b) => { if (t == "glyf") TinyFont.W16(b, 36 + 18, 30000); }) },
        { "flags past the points", () => TinyFont.Build((t, b) => { if (t == "glyf") { b[36 + 14] = 1 | 8; b[36 + 15] = 200; } }) },
        { "outlines of the other kind", () => { var f = TinyFont.Build(); f[0] = (byte)'O'; f[1] = (byte)'T'; f[2] = (byte)'T'; f[3] = (byte)'O'; return f; } },
    };

    /// <summary>Points the composite glyph (the last) at another glyph.</summary>
    static void PartOfComposite(byte[] glyf, int part)
    {
        // the composite is the last glyph: find it by its contour count of -1
        for (int at = (glyf.Length - 18) & ~3; at >= 0; at -= 4)
            if (glyf[at] == 0xFF && glyf[at + 1] == 0xFF) { TinyFont.W16(glyf, at + 12, part); return; }
        // A part's glyph index lies 12 bytes in, after the 10-byte glyph header and 2 bytes of
        // flags. With no composite to alter, the font would stay whole and the case would wrongly
        // blame the check.
        throw new InvalidOperationException("no composite glyph in the fixture");
    }

    [Theory, MemberData(nameof(Damaged))]
    public void Damage_is_found_before_any_loader_sees_it(string why, Func<byte[]> font)
    {
        var reason = FontFile.Check(font());
        Assert.False(reason == null, $"{why} passed the check");
    }

    [Fact]
    public void A_damaged_font_falls_back_to_the_other_font_with_one_warning()
    {
        File.WriteAllBytes(Path.Combine(dir, "Game-Bold.ttf"), TinyFont.Build((t, b) => { if (t == "head") b[12] = 0; }));
        File.WriteAllBytes(Path.Combine(dir, "Game-Regular.ttf"), TinyFont.Build());
        var log = new ListLog();
        // a painter on another thread may ask first, with no log at hand: the warning waits for one
        Assert.Equal(Path.Combine(dir, "Game-Regular.ttf"), FontFile.Pick(dir, "Game-Bold.ttf", Array.Empty<string>(), null));
        // This first call with a log receives the warning held back above; the next call must add
        // none.
        string a = FontFile.Pick(dir, "Game-Bold.ttf", Array.Empty<string>(), log);
        string b = FontFile.Pick(dir, "Game-Bold.ttf", Array.Empty<string>(), log);
        Assert.Equal(Path.Combine(dir, "Game-Regular.ttf"), a);
        Assert.Equal(a, b);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Game-Bold.ttf", warning.Text);
        Assert.Contains("magic", warning.Text);
        Assert.Equal(Path.Combine(dir, "Game-Regular.ttf"), FontFile.Pick(dir, "Game-Regular.ttf", Array.Empty<string>(), log));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void With_no_usable_font_anywhere_the_built_in_font_is_named_once()
    {
        var system = Path.Combine(dir, "system");
        Directory.CreateDirectory(Path.Combine(system, "deep"));
        // A hundred zero bytes are no font, so the search must pass over the file and end with
        // null.
        File.WriteAllBytes(Path.Combine(system, "deep", "Broken.ttf"), new byte[100]);
        var log = new ListLog();
        Assert.Null(FontFile.Pick(dir, "Missing.ttf", new[] { system }, log));
        Assert.Null(FontFile.Pick(dir, "Missing.ttf", new[] { system }, log));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("built-in font", warning.Text);

        // a system font further down is found
        File.WriteAllBytes(Path.Combine(system, "deep", "Good.ttf"), TinyFont.Build());
        // Asks for a new name, because the answer for Missing.ttf may be kept until ForgetPicks.
        Assert.Equal(Path.Combine(system, "deep", "Good.ttf"), FontFile.Pick(dir, "AlsoMissing.ttf", new[] { system }, log));
    }
}

/// <summary>Damaged fonts that pass the check go through the real native loaders in a child
/// process: had the check let one through that breaks a loader, the child would die.</summary>
public class FontLoaderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatstack-fontload-" + Guid.NewGuid().ToString("N")[..12]);
    public FontLoaderTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Every_damaged_font_that_passes_the_check_loads_in_both_native_loaders()
    {
        var rng = new Random(1414);
        var tiny = TinyFont.Build();
        var shipped = File.ReadAllBytes(Paint.FontPath("NanumSquareRoundR.ttf"));
        int written = 0, tries = 0;
        // Stops at 300 accepted fonts or after 20,000 tries, so a stricter check ends in the
        // assertion below, not in an endless loop.
        while (written < 300 && tries++ < 20_000)
        {
            var bytes = ReaderProperties.Mutate(tiny, rng);
            if (FontFile.Check(bytes) != null) continue;
            File.WriteAllBytes(Path.Combine(dir, $"tiny{written++:D4}.ttf"), bytes);
        }
        int large = 0;
        for (int i = 0; i < 200 && large < 20; i++)
        {
            var bytes = ReaderProperties.Mutate(shipped, rng);
            if (FontFile.Check(bytes) != null) continue;
            File.WriteAllBytes(Path.Combine(dir, $"shipped{large++:D2}.ttf"), bytes);
        }
        // With too few files the child would finish cleanly and prove little.
        Assert.True(written >= 300 && large >= 5, $"only {written} small and {large} large damaged fonts passed the check");

        using var child = Child.Start(Child.LoadFonts, dir);
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the loaders did not finish");
        // The child prints a font's name before loading it, so after a crash the last line names
        // the font to blame; after success it is the total.
        string last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode} at {last}: {errors}");
        // The total shows that the child went through all the files written, small and large.
        Assert.Equal($"loaded {written + large}", last?.Trim());
    }
}
