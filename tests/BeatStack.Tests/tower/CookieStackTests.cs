/*
 * Checks how cookies fall, rest and are cleared on the tower, in the real scene that TowerPlay
 * starts. Drop calls ShowCookie from the lane line, which adds a clone to listCookie under
 * transBottom and begins its fall; Land runs enough frames for the fall to end. The first drop
 * fixes the step, and botY then rises by that step with each cookie. Init empties the tower but
 * keeps the step. Node positions are scaled by the canvas, so the tests divide by lossyScale to
 * compare them with layout pixels.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Tower;

public class CookieStackTests
{
    [Fact]
    public void The_first_cookie_since_the_start_fixes_the_step_for_both_lanes_and_later_towers()
    {
        using var t = new TowerPlay();
        // The step stays 0 until a cookie has been dropped.
        Assert.Equal(0f, t.Step);
        t.Drop(Def.NOTE_RIGHT);
        // Neighbouring cookies overlap, as a step is only 0.4 of a cookie's height: 96 pixels give
        // 38.4.
        float step = 0.4f * t.Tower.cookieRight.node.height;
        Assert.Equal(step, t.Step, 4);

        // a taller left cookie must not change the step, in this tower or the next
        t.Tower.cookieLeft.node.SetRect(t.Tower.cookieLeft.node.width, t.Tower.cookieLeft.node.height * 2);
        float before = t.Tower.botY;
        t.Drop(Def.NOTE_LEFT);
        // Had the doubled left cookie been measured, the line would have risen by twice the step,
        // 76.8 instead of 38.4.
        Assert.Equal(before + step, t.Tower.botY, 3);
        t.Tower.Init();
        // The doubled left cookie is now the first of a new tower, so this drop would show a step
        // that was measured again after a reset.
        t.Drop(Def.NOTE_LEFT);
        Assert.Equal(step, t.Step, 4);
        Assert.Equal(t.Tower.transBottom.position.Y + step, t.Tower.botY, 3);
    }

    [Fact]
    public void Cookies_one_to_eleven_rest_one_step_higher_each_on_the_tower_bottom_line()
    {
        using var t = new TowerPlay();
        var bottom = t.Tower.transBottom;
        var start = bottom.localPosition;
        var xs = new[] { 0f, -150f, 160f, 40f, -20f, 90f, -165f, 5f, 120f, -60f, 0f };
        for (int n = 1; n <= 11; n++)
        {
            var c = t.Drop(n % 2, xs[n - 1]);
            // Drop only begins the fall, so the height is final only after these frames.
            t.Land();
            // the resting height counts steps from the bottom line of the layout, to a hundredth of a pixel
            Assert.Equal(Layout.TowerBottomY + n * t.Step, t.CanvasY(c.node), 2);
            Assert.Equal(xs[n - 1], c.node.position.X / t.S.canvas.lossyScale, 2);
            Assert.True(c.objEff.ActiveSelf);
        }
        // The bottom has not moved, so up to the eleventh cookie the tower grows purely by higher
        // resting places.
        Assert.Equal(start, bottom.localPosition);
        Assert.Equal(11, t.Tower.listCookie.Count);
        // Being children of the bottom node, the cookies are carried along when it is lowered.
        Assert.All(t.Tower.listCookie, c => Assert.Same(bottom, c.node.Parent));
    }

    [Fact]
    public void A_fall_doubles_its_step_every_frame_and_lands_exactly_with_its_puff()
    {
        using var t = new TowerPlay();
        var c = t.Drop();
        float dest = c.dest.Y;
        // The lane line is turned into the bottom node's local pixels, the space in which the fall
        // is measured.
        float startY = (Layout.LaneY * t.S.canvas.lossyScale - t.Tower.transBottom.position.Y) / t.S.canvas.lossyScale;
        // the first step is taken at once
        var ys = new List<float> { c.node.localPosition.Y };
        // ShowCookie itself takes the first step of 18 pixels, before any frame has run.
        Assert.Equal(startY - 18, ys[0], 2);
        while (c.node.localPosition.Y > dest)
        {
            Assert.False(c.objEff.ActiveSelf);
            t.sim.Frame(TowerPlay.Dt);
            ys.Add(c.node.localPosition.Y);
        }
        // Steps of 36, 72, 144 and so on follow the first 18. The last step is left out because it
        // is cut short at the resting place.
        for (int i = 1; i < ys.Count - 1; i++) Assert.Equal(18 * Math.Pow(2, i), ys[i - 1] - ys[i], 2);
        // The loop also ends on an overshoot, so this exact comparison is what proves that the
        // fall stops at dest.
        Assert.Equal(dest, ys[^1]);
        t.sim.Frame(TowerPlay.Dt); // the landing is seen in the step after the last move
        Assert.True(c.objEff.ActiveSelf);
        Assert.True(c.objEff.ActiveInHierarchy);
    }

    [Fact]
    public void A_cookie_that_starts_at_or_below_its_rest_lands_at_once()
    {
        using var t = new TowerPlay();
        float scale = t.S.canvas.lossyScale;
        // Drop starts from the lane line, so ShowCookie is called directly with a start 200 pixels
        // below the tower's bottom line.
        t.Tower.ShowCookie(Def.NOTE_RIGHT, new Vector3(0, (Layout.TowerBottomY - 200) * scale, 0));
        var c = t.Tower.listCookie[0];
        Assert.True(c.objEff.ActiveSelf);
        // The cookie stays where it started and is not lifted to its resting height.
        Assert.Equal(Layout.TowerBottomY - 200, t.CanvasY(c.node), 2);
    }

    [Fact]
    public void The_shadow_shows_with_the_first_cookie_and_hides_on_reset()
    {
        using var t = new TowerPlay();
        var shadow = t.Tower.objShadow;
        Assert.False(shadow.ActiveSelf);
        t.Drop();
        Assert.True(shadow.ActiveInHierarchy);
        t.Drop();
        Assert.True(shadow.ActiveSelf);
        t.Tower.Init();
        Assert.False(shadow.ActiveSelf);
        t.Drop();
        Assert.True(shadow.ActiveSelf);
    }

    [Fact]
    public void A_reset_stops_falls_destroys_the_cookies_and_brings_the_bottom_back()
    {
        using var t = new TowerPlay();
        t.DropLanded(5);
        var falling = t.Drop();
        // A copy is needed because Init empties listCookie, and the old cookies are examined
        // afterwards.
        var all = t.Tower.listCookie.ToList();
        t.Tower.Init();
        Assert.Empty(t.Tower.listCookie);
        // The last cookie was dropped without landing, so its fall was still running when Init was
        // called; it must be stopped at once, without waiting for a frame.
        Assert.Equal(0, t.sim.World.RunningRoutines(falling));
        // The nodes are checked for destruction only after a frame has passed.
        t.sim.Frame(TowerPlay.Dt);
        Assert.All(all, c => Assert.True(c.node.isDestroyed));
        Assert.Equal(0, t.Tower.transBottom.childCount - 1); // only the shadow is left
        Assert.Equal(t.Tower.transBottom.position.Y, t.Tower.botY);
        Assert.Equal(t.Tower.posInit, t.Tower.transBottom.position);
    }

    [Fact]
    public void A_reset_before_any_cookie_leaves_the_ruler_alone()
    {
        using var t = new TowerPlay();
        // the ruler has gained a mark by itself being moved down
        var scroll = t.S.transBG;
        scroll.localPosition -= new Vector3(0, 10, 0);
        // Even 10 pixels down is enough for the second mark, as the first lowering always brings
        // it.
        t.Ruler.Show();
        Assert.Equal(2, t.Ruler.bars.Count);
        t.Tower.Init();
        // With no cookie dropped, Init does not reset the ruler; a reset would leave a single
        // mark.
        Assert.Equal(2, t.Ruler.bars.Count);
        // The list is created by the first drop and not by Init, so code that reads it must allow
        // for null.
        Assert.Null(t.Tower.listCookie);
    }

    [Fact]
    public void Cookie_templates_wait_hidden_with_their_effects_hidden()
    {
        using var t = new TowerPlay();
        foreach (var tpl in new[] { t.Tower.cookieLeft, t.Tower.cookieRight })
        {
            Assert.False(tpl.node.ActiveSelf);
            Assert.False(tpl.objEff.ActiveSelf);
            Assert.False(tpl.objBrake.ActiveSelf);
            Assert.True(tpl.img.ActiveSelf);
            // The null-conditional access makes a missing Animator fail the assertion instead of
            // throwing.
            Assert.NotNull(tpl.objEff.GetComponent<Animator>()?.controller);
            Assert.NotNull(tpl.objBrake.GetComponent<Animator>()?.controller);
        }
        Assert.NotSame(t.Tower.cookieLeft.img.GetComponent<Image>().sprite, t.Tower.cookieRight.img.GetComponent<Image>().sprite);
        // a drop clones the lane's template and leaves the template as it was
        var c = t.Drop(Def.NOTE_RIGHT);
        Assert.Same(t.Tower.cookieRight.img.GetComponent<Image>().sprite, c.img.GetComponent<Image>().sprite);
        Assert.False(t.Tower.cookieRight.node.ActiveSelf);
        // a lane number outside the two lanes drops nothing
        t.Tower.ShowCookie(2, Vector3.Zero);
        // The one cookie is from the right lane drop above; the call with lane 2 added none.
        Assert.Single(t.Tower.listCookie);
    }
}
