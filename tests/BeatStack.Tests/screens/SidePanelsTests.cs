/*
 * Checks the panels that fill the window's spare room on both sides of the 720 by 1280 canvas. A
 * test sets the world's viewWidth, in canvas pixels, and runs a frame; the panels then show or
 * hide and copy the score, combo, gauge and board from the game into their own texts. The expected
 * texts are mostly built from the game's live values, so they hold whatever the taps scored. The
 * frame must come after the change, since the panels update only as frames run.
 */
using BeatStack.Platform;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

public class SidePanelsTests
{
    static SidePanels Sides(PlayFixture f) => f.sim.Scene.canvas.Find("Sides").GetComponent<SidePanels>();

    [Theory]
    // window aspect (width / height) and whether the sides show
    [InlineData(9.0 / 16, false)]
    [InlineData(4.0 / 3, true)]
    [InlineData(16.0 / 9, true)]
    [InlineData(21.0 / 9, true)]
    public void The_sides_show_where_the_window_has_room_beside_the_play_and_stay_beside_it(double aspect, bool shown)
    {
        using var f = new PlayFixture();
        var sides = Sides(f);
        Assert.True(sides.node.besideCanvas);
        // the canvas fills the window's height: the window is this many canvas pixels wide
        f.sim.World.viewWidth = (float)Math.Max(720, 1280 * aspect);
        // At a height of 1280, 4:3 gives a width of about 1707 and 16:9 about 2276, while 9:16
        // gives 720, the canvas alone with no room beside it.
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(shown, sides.left.ActiveInHierarchy);
        Assert.Equal(shown, sides.right.ActiveInHierarchy);
        if (!shown) return;
        float half = f.sim.World.viewWidth / 2;
        foreach (var (card, sign) in new[] { (sides.left, -1), (sides.right, 1) })
        {
            // The position is the card's centre, so half the scaled width on each side gives its
            // edges. The inner edge must lie past 360, half the canvas; at 4:3 the half window is
            // about 853, which leaves some 493 for a card.
            float w = card.width * card.localScale;
            float x = card.localPosition.X;
            Assert.Equal(sign, Math.Sign(x));
            // wholly beside the canvas and inside the window
            Assert.True(Math.Abs(x) - w / 2 >= 360 && Math.Abs(x) + w / 2 <= half, $"card at {x}, {w} wide, window half {half}");
        }
    }

    [Fact]
    public void A_window_made_wide_in_play_shows_the_sides_at_its_next_frame_and_narrow_again_hides_them()
    {
        using var f = new PlayFixture();
        var sides = Sides(f);
        f.StartGame();
        f.sim.Run(0.5);
        // hidden, the sides sleep until the window's width changes
        Assert.True(sides.sleeping);
        // Wide, canvas only, then wide again: the last step shows that sides put back to sleep
        // wake a second time.
        foreach (var (width, shown) in new[] { (2276f, true), (720f, false), (1707f, true) })
        {
            f.sim.World.viewWidth = width;
            f.sim.Frame(PlayFixture.FrameTime);
            Assert.Equal(shown, sides.left.ActiveInHierarchy);
            Assert.Equal(shown, sides.right.ActiveInHierarchy);
        }
        // The invariant culture fixes the comma between thousands, whatever the machine's own
        // settings.
        Assert.Equal(f.game.curScore.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), sides.txtScore.text);
    }

    [Fact]
    public void The_sides_follow_the_score_the_combo_the_gauge_the_best_and_the_board()
    {
        using var f = new PlayFixture();
        var sides = Sides(f);
        f.sim.World.viewWidth = 2276;
        f.StartGame();
        for (int i = 0; i < 3; i++) f.TapNext(Band.Perfect);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(f.game.curScore.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), sides.txtScore.text);
        Assert.Equal("3", sides.txtCombo.text);
        // The cast keeps the division in floats; whole numbers would give 0 until the gauge is
        // full.
        Assert.Equal(f.ui.comboPoint / (float)Def.FEVER_START_POINT, sides.imgGauge.fillAmount, 3);
        Assert.Equal("Sign in to see\nthe board", sides.txtTop.text);
        // Filling the list is enough to replace the sign-in text at the next frame, with places
        // numbered from 1 in list order.
        FireBase.inst.userTopList = new List<User> { new("Ana", 12000), new("Bo", 900) };
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("#1  Ana  12,000\n#2  Bo  900", sides.txtTop.text);
    }
    [Fact]
    public void In_a_fever_the_combo_shows_what_the_play_shows_not_the_reset_count()
    {
        using var f = new PlayFixture();
        var sides = Sides(f);
        f.sim.World.viewWidth = 2276;
        f.StartGame();
        f.TapIntoFever();
        Assert.True(f.game.bFever);
        // The game's own count is already 0 here, so a side reading it would show 0 and not 12.
        Assert.Equal(0, f.game.comboCnt);
        f.sim.Frame(PlayFixture.FrameTime);
        // the popup still shows the twelve taps that started the fever; so does the side
        Assert.Equal("12", sides.txtCombo.text);
        for (int i = 1; i <= 3; i++)
        {
            f.ui.OnClickLeft();
            f.sim.Frame(PlayFixture.FrameTime);
            // The fever counts its own taps from 1, and the side changes from 12 to that count at
            // the first of them.
            Assert.Equal(i, f.ui.feverScore.Combo);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), sides.txtCombo.text);
        }
        // the fever's end clears the combo, and the side with it
        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame));
        // The loop stops once the fever is over; one more frame lets the side read the cleared
        // combo.
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("0", sides.txtCombo.text);
    }
}
