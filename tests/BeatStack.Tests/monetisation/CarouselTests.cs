using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Monetisation;

/// <summary>The donation panel's banner ring, dragged with the pointer and paged with the indicators.</summary>
public class CarouselTests
{
    sealed class Carousel : IDisposable
    {
        public readonly MonetisationSim t = new();
        public readonly UIDonation panel;

        public Carousel()
        {
            t.Lobby.OnClickDonation();
            panel = t.sim.Scene.uiDonation;
        }

        Vector2 Centre => new(0, panel.transViewPort.localPosition.Y);
        public float Width => panel.transViewPort.width * panel.transViewPort.lossyScale;
        public float X(int banner) => panel.banners[banner].node.position.X;
        public float View => panel.transViewPort.position.X;
        public float Contents => panel.transContents.position.X;
        public int Glides => t.sim.World.RunningRoutines(panel);

        public void Frame(double seconds = MonetisationSim.FrameTime) => t.sim.Frame(seconds);
        public void Press() { t.sim.World.input.PointerDown(Centre); Frame(); }
        public void Move(float dx) { t.sim.World.input.PointerMove(Centre + new Vector2(dx, 0)); Frame(); }
        public void Release(float dx) { t.sim.World.input.PointerUp(Centre + new Vector2(dx, 0)); Frame(); }
        public void Drag(float dx) { Press(); Move(dx); Release(dx); }

        /// <summary>Frames until every glide has ended, and one more for the banners' own check.</summary>
        public void Settle()
        {
            Assert.True(t.sim.RunUntil(() => Glides == 0, 2), "the glide did not end");
            Frame();
        }

        /// <summary>The page, its indicator, and its banner exactly in the viewport.</summary>
        public void AssertPage(int page)
        {
            Assert.Equal(page, panel.bannerIdx);
            for (int i = 0; i < panel.imgCheck.Count; i++) Assert.Equal(i == page, panel.imgCheck[i].ActiveSelf);
            Assert.Equal(View, X((page + 1) % 3), 4);
            // the other two lie one width to either side
            var others = Enumerable.Range(0, 3).Where(b => b != (page + 1) % 3).Select(b => MathF.Round((X(b) - View) / Width)).OrderBy(v => v);
            Assert.Equal(new[] { -1f, 1f }, others);
        }

        public void AssertPageIndicator(int page)
        {
            Assert.Equal(page, panel.bannerIdx);
            for (int i = 0; i < panel.imgCheck.Count; i++) Assert.Equal(i == page, panel.imgCheck[i].ActiveSelf);
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void The_first_show_places_the_banners_one_width_apart_on_page_0()
    {
        using var c = new Carousel();
        Assert.Equal(5.6f, c.Width, 4);
        Assert.Equal(new[] { -c.Width, 0, c.Width }, new[] { c.X(0), c.X(1), c.X(2) });
        c.AssertPage(0);
        Assert.All(c.panel.banners, b => Assert.Equal(1.5f * c.Width, b.maxX, 4));
    }

    [Fact]
    public void The_first_show_puts_the_storage_pictures_on_the_banners()
    {
        using var c = new Carousel();
        var own = c.panel.banners.Select(b => b.img.texture).ToList();
        Assert.All(own, Assert.NotNull);
        c.t.WaitFor(() => c.panel.banners.Select((b, i) => b.img.texture != own[i]).All(x => x), "the downloaded pictures");
        Assert.Equal(3, c.panel.banners.Select(b => b.img.texture).Distinct().Count());
        Assert.DoesNotContain(c.t.sim.Log, l => l.Level == LogLevel.Error);
    }

    // drags in canvas pixels (the banner is 560 wide), leftward negative
    [Theory]
    [InlineData(new[] { -200f }, 0)]          // less than half a width: back to the same banner
    [InlineData(new[] { 200f }, 0)]
    [InlineData(new[] { -279f }, 0)]
    [InlineData(new[] { -400f }, 1)]          // more than half: the neighbour, page stepped by one
    [InlineData(new[] { -400f, -400f }, 2)]
    [InlineData(new[] { 400f }, 2)]           // to the right on page 0: the last page
    [InlineData(new[] { 400f, -400f }, 0)]    // to the left on the last page: page 0
    [InlineData(new[] { -400f, -400f, -400f }, 0)]
    [InlineData(new[] { 400f, 400f, 400f, 400f }, 2)]
    public void A_drag_ends_with_a_glide_onto_a_banner_whose_page_the_indicators_show(float[] drags, int page)
    {
        using var c = new Carousel();
        foreach (var dx in drags)
        {
            c.Drag(dx);
            c.Settle();
        }
        c.AssertPage(page);
    }

    [Fact]
    public void A_drag_that_begins_during_a_glide_stops_it_where_it_is_and_the_next_glide_starts_from_there()
    {
        using var c = new Carousel();
        c.Drag(-200);
        Assert.Equal(1, c.Glides);
        c.Frame();
        float stopped = c.Contents;
        Assert.InRange(stopped, -1.01f, -0.49f); // on its way back from -2 world units

        c.Press();
        Assert.Equal(0, c.Glides);
        Assert.Equal(stopped, c.Contents);
        c.Frame(0.5);
        Assert.Equal(stopped, c.Contents);

        c.Move(-300);
        Assert.Equal(stopped - 3f, c.Contents, 4);
        c.Release(-300);
        c.Settle();
        c.AssertPage(1);
    }

    [Fact]
    public void A_page_press_during_a_glide_runs_a_second_glide_beside_it_and_each_aligns_its_own_banner()
    {
        using var c = new Carousel();
        c.Drag(-400);
        Assert.Equal(1, c.panel.bannerIdx);
        c.Frame();
        c.panel.OnClickUpdatePos(0);
        Assert.Equal(2, c.Glides);
        c.AssertPageIndicator(0);

        // the first glide ends with a snap onto its own target, banner 2, while the second still runs
        // (and moves on by its own small step in the same frame)
        float before = float.NaN;
        Assert.True(c.t.sim.RunUntil(() => { if (c.Glides < 2) return true; before = c.X(2) - c.View; return false; }, 2));
        Assert.Equal(1, c.Glides);
        Assert.True(MathF.Abs(before) > 4, $"banner 2 was {before} from the viewport");
        Assert.InRange(c.X(2) - c.View, -0.5f, 0.5f);

        c.Settle();
        c.AssertPage(0);
        Assert.False(c.panel.isForeced);
    }

    [Fact]
    public void A_page_press_glides_to_that_page_and_the_jump_it_causes_does_not_step_the_page_again()
    {
        using var c = new Carousel();
        c.panel.OnClickUpdatePos(2);
        Assert.True(c.panel.isForeced);
        c.Settle();
        c.AssertPage(2);
        Assert.False(c.panel.isForeced);

        c.panel.OnClickUpdatePos(1);
        c.Settle();
        c.AssertPage(1);
    }

    [Fact]
    public void A_press_on_the_page_shown_moves_nothing_and_the_next_drag_steps_the_page_as_usual()
    {
        using var c = new Carousel();
        float contents = c.Contents;
        c.panel.OnClickUpdatePos(0);
        Assert.True(c.panel.isForeced);
        c.Settle();
        Assert.Equal(contents, c.Contents);
        c.AssertPage(0);
        // the flag ends with the glide: no jump came to clear it
        Assert.False(c.panel.isForeced);

        c.Drag(-400);
        c.Settle();
        c.AssertPage(1);
    }

    [Fact]
    public void The_arrow_keys_step_a_page_either_way()
    {
        using var c = new Carousel();
        c.t.sim.Key(Key.Right);
        c.Frame();
        c.Settle();
        c.AssertPage(1);
        c.t.sim.Key(Key.Left);
        c.Frame();
        c.Settle();
        c.t.sim.Key(Key.Left);
        c.Frame();
        c.Settle();
        c.AssertPage(2);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void The_glide_halves_the_way_each_frame_and_takes_the_same_frames_at_any_rate(int fps)
    {
        using var c = new Carousel();
        // a full width to go: 5.6, then 2.8, 1.4, 0.7, 0.35, 0.175, 0.0875 left after each frame
        float start = c.X(2);
        c.panel.OnClickUpdatePos(1);
        var left = new List<float> { c.X(2) - c.View };
        double t0 = c.t.sim.Time;
        while (MathF.Abs(c.X(2) - c.View) > 1e-5f)
        {
            Assert.True(left.Count < 20, "the glide did not arrive");
            c.Frame(1.0 / fps);
            left.Add(c.X(2) - c.View);
        }
        Assert.Equal(c.Width, start, 4);
        Assert.Equal(new[] { 2.8f, 1.4f, 0.7f, 0.35f, 0.175f, 0.0875f, 0f }, left.Select(v => MathF.Round(v, 4)));
        // six frames: a tenth of a second at 60 frames a second, a quarter of that at 240
        Assert.Equal(6.0 / fps, c.t.sim.Time - t0, 6);
    }
}
