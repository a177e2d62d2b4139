/*
 * Checks the queue of note lanes on its own and where it feeds the beat schedule. Most cases call
 * AddPhrase and GetNote directly on the rig's book without starting the schedule, so no step takes
 * a lane in between. The last case runs the schedule, because its subject is what stays queued
 * from one game to the next.
 */
namespace BeatStack.Tests.Music;

public class NoteBookTests
{
    [Fact]
    public void A_fresh_book_is_empty_and_hands_out_the_left_lane_without_change()
    {
        using var rig = new MusicRig();
        Assert.Equal(0, rig.book.noteCnt);
        Assert.Null(rig.book.noteQ);
        Assert.Equal(0, rig.book.GetNote());
        Assert.Equal(0, rig.book.noteCnt);
        Assert.Equal(2, rig.book.noteMaxCnt);
        Assert.False(rig.book.newPhrase);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_phrase_adds_eight_to_sixteen_lanes_of_zero_or_one(int seed)
    {
        using var rig = new MusicRig(seed);
        var counts = new HashSet<int>();
        int total = 0;
        for (int i = 0; i < 40; i++)
        {
            rig.book.AddPhrase();
            int added = rig.book.noteCnt - total;
            Assert.InRange(added, 8, 16);
            counts.Add(added);
            total = rig.book.noteCnt;
        }
        Assert.All(rig.book.noteQ, lane => Assert.InRange(lane, Def.NOTE_LEFT, Def.NOTE_RIGHT));
        Assert.Contains(Def.NOTE_LEFT, rig.book.noteQ);
        Assert.Contains(Def.NOTE_RIGHT, rig.book.noteQ);
        Assert.True(counts.Count > 4, "phrase lengths do not vary");
        Assert.True(rig.book.newPhrase);
        Assert.Equal(rig.book.noteInitCnt, rig.book.noteMaxCnt);
    }

    [Fact]
    public void Lanes_come_out_oldest_first_across_phrases()
    {
        using var rig = new MusicRig();
        var drawn = new List<int>();
        // A null answer leaves each draw to the seeded generator, yet the draw is still recorded,
        // which is how the test learns the lanes.
        rig.random.answer = (min, max) => null;
        rig.book.AddPhrase();
        rig.book.AddPhrase();
        // the draws of lanes, in the order they were made
        foreach (var d in rig.random.draws) if ((d.min, d.max) == (0, 2)) drawn.Add(d.value);
        // Lane draws are told from the phrase's length draw by their range of (0, 2), so one such
        // draw per queued lane must have been made.
        Assert.Equal(rig.book.noteCnt, drawn.Count);
        var taken = new List<int>();
        while (rig.book.noteCnt > 0) taken.Add(rig.book.GetNote());
        Assert.Equal(drawn, taken);
    }

    [Fact]
    public void Each_phrase_counts_in_the_scheduler_and_raises_its_turn_chance()
    {
        using var rig = new MusicRig();
        for (int k = 1; k <= 3; k++)
        {
            rig.book.AddPhrase();
            Assert.Equal(k, rig.music.phrase);
            Assert.Equal(10 * k, rig.music.turnProb);
        }
    }

    [Fact]
    public void Lanes_left_at_the_end_of_a_game_are_the_first_of_the_next()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 16, 10);
        while (rig.book.noteCnt > 5) rig.book.GetNote();
        var left = rig.book.noteQ.ToArray();
        rig.music.StopMusic();
        rig.music.Init();
        rig.Run(1.0);

        rig.Start(); // the next game: its first phrase queues behind the five
        var queue = rig.book.noteQ.ToArray();
        // StartSchedule takes slot 0 at once. If that slot is set, the oldest lane is already
        // gone: five left as a, b, c, d, e then show as b, c, d, e at the head of the queue.
        int sent = rig.music.b[0] ? 1 : 0;
        Assert.Equal(left.Skip(sent), queue.Take(5 - sent));
    }
}
