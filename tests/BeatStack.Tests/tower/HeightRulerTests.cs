/*
 * Checks the ruler beside the tower: where its marks stand, what they say and when new ones
 * appear. Marks are clones of a hidden template, and the ruler sinks with the scrolling node
 * transBG. Moving that node adds nothing by itself; a call to Show afterwards adds a mark if the
 * ruler has gone down far enough. Init goes back to a single mark. The field height is a scaled
 * distance and negative, so the tests negate it and divide by lossyScale to get pixels.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Tower;

public class HeightRulerTests
{
    static string Label(HeightBar b) => b.txt.text;

    /// <summary>Moves the scrolling node down in steps of the tower's size, showing the ruler each time.</summary>
    static void Lower(TowerPlay t, float canvasPixels, float step)
    {
        // The small allowance keeps rounding from losing the last step; a remainder shorter than a
        // step is not moved.
        for (float done = 0; done + step <= canvasPixels + 1e-3f; done += step)
        {
            t.S.transBG.localPosition -= new Vector3(0, step, 0);
            t.Ruler.Show();
        }
    }

    [Fact]
    public void At_the_start_only_the_first_mark_shows_where_the_template_stands()
    {
        using var t = new TowerPlay();
        var r = t.Ruler;
        Assert.Single(r.bars);
        Assert.False(r.bar.node.ActiveSelf);
        Assert.Same(r.node, r.bars[0].node.Parent);
        Assert.Equal(r.bar.node.localPosition, r.bars[0].node.localPosition);
        Assert.Equal("15mm", Label(r.bars[0]));
        // the template stands above the ruler node, so the spacing is negative
        Assert.True(r.height < 0);
        Assert.Equal(r.node.position.Y, r.bottomY);
    }

    [Fact]
    public void The_first_lowering_adds_the_second_mark_one_spacing_above_labelled_two_units()
    {
        using var t = new TowerPlay();
        var r = t.Ruler;
        Lower(t, 38.4f, 38.4f);
        Assert.Equal(2, r.bars.Count);
        Assert.Equal((2 * r.unit) + "mm", Label(r.bars[1]));
        // Subtracting the negative spacing puts the second mark above the first.
        Assert.Equal(r.bars[0].node.position.Y - r.height, r.bars[1].node.position.Y, 4);
        Assert.Equal(r.bars[0].node.position.X, r.bars[1].node.position.X);
        // the next lowering is not far enough for a third mark
        Lower(t, 38.4f, 38.4f);
        Assert.Equal(2, r.bars.Count);
    }

    [Fact]
    public void A_ruler_gone_down_two_and_a_half_spacings_shows_four_marks_at_most_one_per_lowering()
    {
        using var t = new TowerPlay();
        var r = t.Ruler;
        float spacing = -r.height / t.S.canvas.lossyScale;
        const float step = 30;
        int before = r.bars.Count;
        // Two and a half spacings of 200 are 500 pixels, which hold 16 whole steps of 30, or 480.
        // Marks are added on passing 0, 200 and 400, and with the starting one that makes four.
        for (float done = 0; done + step <= 2.5f * spacing; done += step)
        {
            t.S.transBG.localPosition -= new Vector3(0, step, 0);
            r.Show();
            Assert.InRange(r.bars.Count - before, 0, 1);
            before = r.bars.Count;
        }
        Assert.Equal(4, r.bars.Count);
        Assert.Equal(new[] { "15mm", "30mm", "45mm", "60mm" }, r.bars.Select(Label));
        for (int i = 1; i < 4; i++)
            Assert.Equal(spacing, (r.bars[i].node.position.Y - r.bars[i - 1].node.position.Y) / t.S.canvas.lossyScale, 2);
    }

    [Fact]
    public void A_reset_leaves_one_mark_at_the_template_place()
    {
        using var t = new TowerPlay();
        var r = t.Ruler;
        Lower(t, 600, 40);
        // Copied because the reset replaces the marks, and the old ones are checked for
        // destruction a frame later.
        var old = r.bars.ToList();
        Assert.True(old.Count > 3);
        r.Init();
        Assert.Single(r.bars);
        Assert.Equal(r.bar.node.localPosition, r.bars[0].node.localPosition);
        Assert.Equal("15mm", Label(r.bars[0]));
        t.sim.Frame(TowerPlay.Dt);
        Assert.All(old, b => Assert.True(b.node.isDestroyed));
        Assert.False(r.bar.node.ActiveSelf);
    }

    /// <summary>
    /// Set writes any number it is given, also one that is no mark of this ruler, and 1215 shows
    /// that no thousands separator is used.
    /// </summary>
    [Theory]
    [InlineData(0, "0mm")]
    [InlineData(30, "30mm")]
    [InlineData(1215, "1215mm")]
    public void A_mark_label_is_the_plain_number_and_mm(int height, string label)
    {
        using var t = new TowerPlay();
        var mark = t.Ruler.bars[0];
        mark.Set(height);
        Assert.Equal(label, Label(mark));
    }
}
