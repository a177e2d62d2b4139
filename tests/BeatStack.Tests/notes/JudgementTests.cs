/*
 * Checks how a tap's distance from the centre becomes points and a hit effect. getJudgePoint is
 * given a lane, a position and the combo flag, returns the points and shows an effect in one of
 * the five groups; HitEffect is also called directly with base points. The tests count the active
 * effects per group, and no frame runs between taps, so shown effects add up.
 */
using System.Numerics;

namespace BeatStack.Tests.Notes;

public class JudgementTests
{
    // u = 0.1 × the distance from the centre to the left lane's end mark = 10 here
    [Theory]
    [InlineData(5f, false, 12, 4)]
    [InlineData(5.01f, false, 8, 3)]
    [InlineData(10f, false, 8, 3)]
    [InlineData(20f, false, 6, 2)]
    [InlineData(40f, false, 4, 1)]
    [InlineData(40.01f, false, 2, 0)]
    [InlineData(5f, true, 18, 4)]
    [InlineData(5.01f, true, 12, 3)]
    [InlineData(10f, true, 12, 3)]
    [InlineData(20f, true, 9, 2)]
    [InlineData(40f, true, 4, 1)]
    [InlineData(40.01f, true, 2, 0)]
    public void Bands_by_distance_from_the_centre(float distance, bool combo, int points, int group)
    {
        // Each band includes its outer edge: 0.5u, 1u, 2u and 4u give 12, 8, 6 and 4 points,
        // anything farther 2. A combo multiplies the upper three by 1.5 and leaves 4 and 2 alone.
        using var f = new LaneFixture(radius: 100);
        // both lanes are judged alike, on either side of the centre and off the lane's line
        var places = new[]
        {
            (Def.NOTE_LEFT, f.Center + new Vector3(-distance, 0, 0)),
            (Def.NOTE_RIGHT, f.Center + new Vector3(distance, 0, 0)),
            (Def.NOTE_LEFT, f.Center + new Vector3(0, distance, 0)),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var (lane, at) = places[i];
            Assert.Equal(points, f.lanes.getJudgePoint(lane, at, combo));
            for (int g = 0; g < 5; g++)
                Assert.Equal(g == group ? i + 1 : 0, ShownEffects(f.lanes.hits[g]));
        }
    }

    [Fact]
    public void A_fever_tap_scores_24_with_the_top_effect_wherever_the_note_is()
    {
        using var f = new LaneFixture(radius: 100);
        f.game.bFever = true;
        // 90 is 9u, which would score 2 with the lowest effect outside fever.
        Assert.Equal(24, f.lanes.getJudgePoint(Def.NOTE_RIGHT, f.Center + new Vector3(90, 0, 0), combo: true));
        Assert.Equal(24, f.lanes.getJudgePoint(Def.NOTE_LEFT, f.Center, combo: false));
        Assert.Equal(2, ShownEffects(f.lanes.hits[4]));
        Assert.Equal(0, ShownEffects(f.lanes.hits[0]));
    }

    /// <summary>
    /// A group of -1 means no effect at all. Combo totals must not be passed in: a combo hit in the
    /// 8 band scores 12, which would show the top effect.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 3)]
    [InlineData(12, 4)]
    [InlineData(24, 4)]
    [InlineData(9, -1)]
    [InlineData(18, -1)]
    [InlineData(0, -1)]
    public void Hit_effect_group_by_base_points(int score, int group)
    {
        using var f = new LaneFixture();
        f.lanes.HitEffect(score);
        for (int g = 0; g < 5; g++)
            Assert.Equal(g == group ? 1 : 0, ShownEffects(f.lanes.hits[g]));
    }

    /// <summary>
    /// effs may still be null before a group's first effect, which counts as none shown.
    /// </summary>
    static int ShownEffects(HitGroup g) => g.effs?.Count(e => e.node.ActiveInHierarchy) ?? 0;
}
