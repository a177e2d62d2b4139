/*
 * Checks the pictures of the play screen by painting them and reading their RGBA bytes, four to a
 * pixel with alpha last. A table of names and sizes drives the size test and is itself held
 * against PlayArt.All, so the two must change together. The remaining tests cover the digit sets,
 * the wide buttons and painting from several threads. Sprites are cached and shared, which is why
 * many checks ask for the same instance and not just an equal picture.
 */
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Art;

public class PlayArtTests
{
    /// <summary>
    /// A picture added to PlayArt.All needs a row here as well, or All_lists_every_picture_once
    /// fails. The use of nameof turns a renamed property into a compile error.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        { nameof(PlayArt.NoteLeft), 96, 96 }, { nameof(PlayArt.NoteRight), 96, 96 },
        { nameof(PlayArt.NoteLeftBreak), 96, 96 }, { nameof(PlayArt.NoteRightBreak), 96, 96 },
        { nameof(PlayArt.CenterMark), 130, 130 }, { nameof(PlayArt.StartMark), 60, 60 },
        { nameof(PlayArt.GuideBar), 64, 32 }, { nameof(PlayArt.LaneLight), 360, 140 },
        { nameof(PlayArt.HitMiss), 300, 90 }, { nameof(PlayArt.HitBad), 300, 90 }, { nameof(PlayArt.HitGood), 300, 90 },
        { nameof(PlayArt.HitGreat), 300, 90 }, { nameof(PlayArt.HitPerfect), 300, 90 },
        { nameof(PlayArt.HitBurst), 160, 160 }, { nameof(PlayArt.Sparkle), 40, 40 },
        { nameof(PlayArt.GaugeBack), 720, 28 }, { nameof(PlayArt.GaugeFill), 720, 28 }, { nameof(PlayArt.GaugeMarker), 48, 48 },
        { nameof(PlayArt.FeverBanner), 640, 200 }, { nameof(PlayArt.FailedBanner), 600, 180 }, { nameof(PlayArt.ComboLabel), 200, 60 },
        { nameof(PlayArt.PauseButton), 96, 96 }, { nameof(PlayArt.PlayButton), 200, 200 }, { nameof(PlayArt.PanelCard), 560, 420 },
        { nameof(PlayArt.PressGlow), 360, 900 }, { nameof(PlayArt.Dim), 8, 8 },
    };

    /// <summary>
    /// Reads the public static property of that name by reflection, since the theory rows carry
    /// only text.
    /// </summary>
    static Sprite ByName(string name) =>
        (Sprite)typeof(PlayArt).GetProperty(name)!.GetValue(null)!;

    static double VisibleShare(Sprite s)
    {
        var px = s.Pixels;
        int seen = 0;
        // Starts at the first alpha byte and steps a whole pixel; alpha of 8 or less counts as
        // unseen.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 8) seen++;
        return seen / (double)(s.width * s.height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_picture_paints_at_its_size_with_something_to_see(string name, int w, int h)
    {
        var s = ByName(name);
        // A second read must return the cached sprite, not a newly made one.
        Assert.Same(s, ByName(name));
        Assert.Equal(name, s.name);
        Assert.Equal((w, h), (s.width, s.height));
        Assert.Equal(w * h * 4, s.Pixels.Length);
        // For a 96 by 96 note, 4% of 9216 pixels is 368.64, so at least 369 must be visible.
        Assert.True(VisibleShare(s) > 0.04, $"{name} is almost empty");
    }

    [Fact]
    public void All_lists_every_picture_once()
    {
        var names = PlayArt.All.Select(s => s.name).ToList();
        // Catches a name listed twice; the sorted comparison after it catches one missing on
        // either side.
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Equal(Sizes.Select(row => (string)row[0]).OrderBy(n => n), names.OrderBy(n => n));
    }

    [Fact]
    public void Lane_notes_differ_by_colour_and_their_broken_pieces_leave_gaps()
    {
        // Average colour of the opaque pixels: the left note leans red, the right one green.
        (double r, double g) Mean(Sprite s)
        {
            double r = 0, g = 0; int n = 0;
            // Half transparent edges and the clear background are left out, so they can't shift
            // the average. With no opaque pixel the result is NaN, and the comparison below fails.
            for (int i = 0; i < s.Pixels.Length; i += 4)
                if (s.Pixels[i + 3] == 255) { r += s.Pixels[i]; g += s.Pixels[i + 1]; n++; }
            return (r / n, g / n);
        }
        var left = Mean(PlayArt.NoteLeft);
        var right = Mean(PlayArt.NoteRight);
        Assert.True(left.r > left.g && right.g > right.r);

        // The centre of a whole note is solid; a broken one shows daylight between its pieces.
        int Holes(Sprite s)
        {
            int holes = 0;
            // A window of 40 by 40 pixels around the middle (48, 48) of a 96 by 96 note, 1600 in
            // all; more than 40 of them must be see-through in a broken note.
            for (int y = 28; y < 68; y++)
                for (int x = 28; x < 68; x++)
                    if (s.Pixels[(y * s.width + x) * 4 + 3] < 128) holes++;
            return holes;
        }
        Assert.Equal(0, Holes(PlayArt.NoteLeft));
        Assert.True(Holes(PlayArt.NoteLeftBreak) > 40);
        Assert.True(Holes(PlayArt.NoteRightBreak) > 40);
    }

    [Theory]
    [InlineData("score", 56)]
    [InlineData("combo", 72)]
    [InlineData("small", 40)]
    public void A_digit_set_holds_every_character_at_one_height(string style, int height)
    {
        var set = PlayArt.Digits(style);
        // Ordinal order compares the raw characters, so the different spaces sort the same way
        // under any culture.
        Assert.Equal(PlayArt.DigitKeys.OrderBy(k => k, StringComparer.Ordinal), set.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Written out by hand, so a character dropped from both DigitKeys and the set still fails,
        // at the lookup.
        foreach (var key in new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", ",", ".", "\u00A0", "\u202F", "'", " ", "x" })
        {
            var s = set[key];
            Assert.Equal(height, s.height);
            bool blank = key is " " or "\u00A0" or "\u202F";
            // Works both ways: the three spaces must show nothing, and the other characters at
            // least one visible pixel.
            Assert.Equal(blank, VisibleShare(s) == 0);
        }
        // Proportional: a one is narrower than an eight, a dot narrower than a one, a narrow space half a space.
        Assert.True(set["1"].width < set["8"].width);
        Assert.True(set["."].width < set["1"].width);
        // Halving is done in integers, so one pixel either way is allowed: a space 15 wide gives 7
        // and accepts 6 to 8.
        Assert.InRange(set["\u202F"].width, set[" "].width / 2 - 1, set[" "].width / 2 + 1);
        Assert.Equal(set[" "].width, set["\u00A0"].width);
        // Each call hands out its own dictionary over the same sprites.
        var again = PlayArt.Digits(style);
        Assert.NotSame(set, again);
        Assert.Same(set["7"], again["7"]);
        // Removing a key from one caller's dictionary must not reach the next caller.
        again.Remove("7");
        Assert.True(PlayArt.Digits(style).ContainsKey("7"));
    }

    [Fact]
    public void An_unknown_digit_style_is_refused()
    {
        Assert.Throws<ArgumentException>(() => PlayArt.Digits("fancy"));
    }

    [Fact]
    public void Wide_buttons_are_made_once_per_text_and_colour()
    {
        var a = PlayArt.ButtonWide("OK", Palette.Mint);
        // Text and colour together make the key: the same pair gives the same sprite, and changing
        // either one gives another.
        Assert.Same(a, PlayArt.ButtonWide("OK", Palette.Mint));
        Assert.NotSame(a, PlayArt.ButtonWide("OK", Palette.Strawberry));
        Assert.NotSame(a, PlayArt.ButtonWide("다시", Palette.Mint));
        Assert.Equal((360, 110), (a.width, a.height));
        Assert.True(VisibleShare(a) > 0.5);
    }

    [Fact]
    public async Task A_picture_asked_for_by_many_threads_at_once_paints_into_one_array()
    {
        // A text no other test uses, so this sprite is still unpainted here.
        var fresh = PlayArt.ButtonWide("THREADS " + Guid.NewGuid().ToString("N")[..4], Palette.Lemon);
        // If the sprite were already painted, the threads would only read a finished array and the
        // test would prove nothing.
        Assert.False(fresh.IsPainted);
        // Holds the tasks back until Set, so their first reads of Pixels fall as close together as
        // possible.
        using var go = new ManualResetEventSlim();
        var askers = Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return fresh.Pixels; })).ToArray();
        go.Set();
        var results = await Task.WhenAll(askers);
        Assert.All(results, r => Assert.Same(results[0], r));
    }
}
