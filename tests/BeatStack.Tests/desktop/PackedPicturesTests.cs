using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>A large picture that no frame has drawn for a while is packed away and its texture
/// let go; the frame that draws it again unpacks it, so a panel opens as it always did.</summary>
public class PackedPicturesTests
{
    /// <summary>The result panel's card in a 720x1280 window, clear of the game behind it, whose
    /// moving parts differ from run to run.</summary>
    static readonly SKRectI Card = SKRectI.Create(80, 300, 560, 660);

    static SKColor[] Crop(string file)
    {
        using var shot = SKBitmap.Decode(file);
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        using var crop = new SKBitmap(Card.Width, Card.Height);
        Assert.True(shot.ExtractSubset(crop, Card));
        return crop.Copy().Pixels;
    }

    [WindowFact]
    public void The_result_panel_packed_away_before_the_game_ends_opens_as_whole_as_one_kept_as_a_texture()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        // a screen with room for the whole window
        using var kept = new DesktopRunner { Screen = "1024x1400x24" };
        using var packed = new DesktopRunner { Screen = "1024x1400x24" };
        var runs = new[] { (kept, "0"), (packed, "1") }.AsParallel().AsOrdered().Select(x =>
        {
            // the advert after the game would cover the result
            x.Item1.Environment["BEATSTACK_ADS"] = "off";
            return x.Item1.Run(TimeSpan.FromSeconds(90), "--mute", "--size", "720x1280", "--pack-after", x.Item2,
                "--press", "1:Enter", "--shot", "7:" + x.Item1.PathFor("result.png"));
        }).ToList();
        foreach (var r in runs)
        {
            Assert.True(r.ExitCode == 0, r.Log);
            Assert.DoesNotContain("[Error]", r.Log);
        }
        Assert.DoesNotContain("packed away", runs[0].Log);
        // the panel had not been drawn since the start: packed at the first look, unpacked when it opened
        Assert.Matches(@"\d+ pictures not drawn for 1 s packed away: [\d.]+ MiB of textures in [\d.]+ MiB", runs[1].Log);
        Assert.Matches(@"\d+ packed pictures drawn again, unpacked in [\d.]+ ms", runs[1].Log);

        // unpacked on the frame that drew it, so it was never missing, and it came back as painted
        var a = Crop(kept.PathFor("result.png"));
        var b = Crop(packed.PathFor("result.png"));
        int differ = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
        Assert.True(differ == 0, $"{differ} of {a.Length} pixels of the result panel differ");
        // and it is the panel, not an empty screen: its card is cream, its header pink
        Assert.Contains(a, c => c.Red > 240 && c.Green > 230 && c.Blue > 200);
        Assert.Contains(a, c => c.Red > 220 && c.Green < 160 && c.Blue > 120);
    }

    [WindowFact]
    public void During_a_game_the_lobby_s_pictures_are_packed_after_five_seconds_not_the_half_minute()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var run = new DesktopRunner();
        // the bot starts a game a moment after the lobby shows, and plays on
        var r = run.Run(TimeSpan.FromSeconds(90), "--mute", "--autoplay", "--shot", "9:" + run.PathFor("game.png"));
        Assert.True(r.ExitCode == 0, r.Log);
        Assert.DoesNotContain("[Error]", r.Log);
        Assert.Matches(@"\d+ pictures not drawn for 5 s packed away: [\d.]+ MiB of textures in [\d.]+ MiB", r.Log);
    }
}
