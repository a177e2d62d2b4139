/*
 * Plays thirty simulated seconds of notes on two lanes, hitting each at the centre, and checks
 * that the pools grow no larger than the peak in use. The test keeps its own queue per lane beside
 * the fixture's lists, and records the highest counts frame by frame to compare at the end.
 */
namespace BeatStack.Tests.Notes;

public class PoolTests
{
    [Fact]
    public void Steady_play_clones_nothing_once_the_pools_hold_what_is_in_flight_at_once()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        int[] pattern = { 0, 0, 1, 0, 1, 1, 0, 1, 0 };
        var flying = new[] { new Queue<Note>(), new Queue<Note>() };
        var maxFlying = new int[2];
        var maxShown = new int[5];
        int sent = 0, hits = 0;
        int[] poolsAt10 = null;

        for (int frame = 0; frame < 60 * 30; frame++)
        {
            // a note every quarter second, as a busy phrase would send them
            if (frame % 15 == 0)
            {
                int lane = pattern[sent++ % pattern.Length];
                flying[lane].Enqueue(f.Send(lane));
            }
            f.Frame();
            for (int lane = 0; lane < 2; lane++)
            {
                // Counted before the dequeue below, so the peak includes a note about to be hit.
                maxFlying[lane] = Math.Max(maxFlying[lane], flying[lane].Count);
                if (flying[lane].Count == 0) continue;
                var next = flying[lane].Peek();
                // A note moves under 2 units a frame, so it cannot jump the 6-unit window around
                // the centre.
                if (Math.Abs(next.node.localPosition.X) > 3) continue;
                var p = f.lanes.getPosJudgeNote(lane);
                Assert.Equal(next.node.position, p);
                Assert.Equal(12, f.lanes.getJudgePoint(lane, p, false));
                flying[lane].Dequeue();
                hits++;
            }
            for (int g = 0; g < 5; g++)
                maxShown[g] = Math.Max(maxShown[g], f.lanes.hits[g].effs?.Count(e => e.node.ActiveSelf) ?? 0);
            if (frame == 60 * 10) poolsAt10 = new[] { f.lanes.noteLeftList.Count, f.lanes.noteRightList.Count, f.lanes.hits[4].effs.Count };
        }

        Assert.Equal(0, f.Warnings("STOP NOTE "));
        // 1800 frames send 120 notes; the last few are still flying at the end.
        Assert.True(hits > 100);
        Assert.True(maxFlying[0] >= 3 && maxFlying[1] >= 3, "several notes of a lane fly at once");
        Assert.Equal(maxFlying[0], f.lanes.noteLeftList.Count);
        Assert.Equal(maxFlying[1], f.lanes.noteRightList.Count);
        Assert.Equal(maxShown[4], f.lanes.hits[4].effs.Count);
        Assert.Equal(poolsAt10, new[] { f.lanes.noteLeftList.Count, f.lanes.noteRightList.Count, f.lanes.hits[4].effs.Count });
        // Hits this close to the centre score 12 and use group 4 alone, so the other groups never
        // create a pool.
        Assert.All(new[] { 0, 1, 2, 3 }, g => Assert.Null(f.lanes.hits[g].effs));
    }
}
