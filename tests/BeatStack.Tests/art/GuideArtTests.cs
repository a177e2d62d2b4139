/*
 * Checks that the guide pictures are not blank, that the five count pictures have names of their
 * own and are made once, and that neighbouring pictures differ in their pixels.
 */
using BeatStack.Scene;

namespace BeatStack.Tests.Art;

public class GuideArtTests
{
    static double VisibleShare(BeatStack.Platform.Sprite s)
    {
        var px = s.Pixels;
        int seen = 0;
        // Alpha is every fourth byte, starting at index 3. Values up to 8 of 255 are too faint to
        // count as seen.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 8) seen++;
        return seen / (double)(s.width * s.height);
    }

    [Fact]
    public void Every_guide_picture_paints_something_and_each_step_of_the_count_is_its_own()
    {
        foreach (var s in GuideArt.All)
            Assert.True(VisibleShare(s) > 0.03, $"{s.name} is almost empty");
        var count = GuideArt.Count;
        Assert.Equal(5, count.Length);
        Assert.Equal(5, count.Select(s => s.name).Distinct().Count());
        // the pictures are made once: the count the scene holds is the one painted
        Assert.Same(count[0], GuideArt.Count[0]);
        Assert.NotEqual(count[1].Pixels, count[2].Pixels);
        Assert.NotEqual(GuideArt.HintLeft.Pixels, GuideArt.HintRight.Pixels);
    }
}
