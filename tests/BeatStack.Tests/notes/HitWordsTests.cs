using BeatStack.Platform;

namespace BeatStack.Tests.Notes;

/// <summary>Quick hits on the real scene: each keeps its own pooled effect for its full time, while
/// on screen the newest word replaces the one before it.</summary>
public class HitWordsTests
{
    const double Frame = 1.0 / 60;

    static Node Newest(HitGroup g) => g.effs[^1].node;

    [Fact]
    public void A_newer_word_sends_the_older_one_away_and_reads_alone()
    {
        using var sim = new Simulation();
        sim.Frame(Frame);
        var hits = sim.Scene.note.hits;
        var perfect = hits[4];
        var good = hits[2];

        sim.Scene.note.HitEffect(Def.JUDGE_PERFECT);
        sim.Run(0.25);
        var first = Newest(perfect);
        Assert.True(first.opacity > 0.9f, "a word alone stays in full view");
        float restY = first.localPosition.Y;

        sim.Scene.note.HitEffect(Def.JUDGE_GOOD);
        sim.Run(0.12);
        var second = Newest(good);
        // both effects are still shown, as the pool has it; only the older one's look gives way
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Equal(0f, first.opacity);
        Assert.True(first.localPosition.Y > restY, "the old word drifts up out of the way");
        Assert.True(second.opacity > 0.9f);

        // a third word in the same group: a new clone, and the second one makes way
        sim.Scene.note.HitEffect(Def.JUDGE_GOOD);
        sim.Run(0.12);
        Assert.Equal(2, good.effs.Count);
        Assert.Equal(0f, good.effs[0].node.opacity);
        Assert.True(good.effs[1].node.opacity > 0.9f);

        // every effect still hides 1.2 s after it was shown, and a reused one starts in full view
        sim.Run(1.2);
        Assert.All(hits.Where(h => h.effs != null).SelectMany(h => h.effs), e => Assert.False(e.node.ActiveSelf));
        sim.Scene.note.HitEffect(Def.JUDGE_PERFECT);
        sim.Run(0.25);
        Assert.Same(first, perfect.effs[0].node);
        Assert.True(first.ActiveSelf && first.opacity > 0.9f);
        Assert.Equal(restY, first.localPosition.Y, 3);
    }
}
