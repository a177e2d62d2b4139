/*
 * Plays the lanes inside a whole game: the tests press the play screen's buttons through UI.inst,
 * step the Simulation and read the notes, the log and Game.inst. One leaves the notes untouched
 * until the miss ends the game and the lanes are cleared; the other pauses in mid-flight and
 * resumes. A first frame runs before the start button is pressed.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Notes;

/// <summary>The lanes in a whole game on the Simulation, driven through the play screen.</summary>
public class GameFlowTests
{
    /// <summary>
    /// Gives the place of the first matching warning in the log, or -1 when there is none, so two
    /// results also tell which came first.
    /// </summary>
    static int Index(Simulation sim, string text) =>
        sim.Log.ToList().FindIndex(l => l.Level == LogLevel.Warning && l.Text.StartsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// The query runs anew each time it is enumerated; take a copy with ToList or ToDictionary
    /// before stepping frames.
    /// </summary>
    static IEnumerable<Note> Flying(UINote l) =>
        l.noteLeftList.Concat(l.noteRightList).Where(n => n.node.ActiveInHierarchy);

    [Fact]
    public void An_untouched_note_breaks_stops_the_others_ends_the_game_and_the_lanes_are_cleared_after()
    {
        using var sim = new Simulation();
        var l = sim.Scene.note;
        sim.Frame(1.0 / 60);
        UI.inst.OnClickStart();
        Assert.True(Game.inst.isPlay);

        Assert.True(sim.RunUntil(() => Index(sim, "STOP NOTE ") >= 0, 10));
        int stop = Index(sim, "STOP NOTE ");
        // Being greater than stop also rules out -1, so the END GAME line must exist by now.
        Assert.True(Index(sim, "END GAME : ") > stop);
        Assert.False(Game.inst.isPlay);
        Assert.True(l.endNote);
        var broken = Flying(l).Where(n => n.objBreak.ActiveSelf).ToList();
        Assert.Single(broken);
        Assert.False(broken[0].img.enabled);
        // it broke a quarter beat past the centre
        float x = broken[0].node.localPosition.X;
        Assert.InRange(Math.Abs(x), 41f, 53f); // 330 px a second for an eighth of a second, and a frame or two
        Assert.True(broken[0].type == Def.NOTE_LEFT ? x > 0 : x < 0);

        var still = Flying(l).ToDictionary(n => n, n => n.node.localPosition);
        sim.Run(0.5);
        Assert.All(still, kv => Assert.Equal(kv.Value, kv.Key.node.localPosition));

        // the tower's break ends with the lanes cleared for the next game
        Assert.True(sim.RunUntil(() => l.noteLeftList.Count + l.noteRightList.Count == 0, 15));
        Assert.False(l.endNote);
        Assert.Equal(165, l.transGuideRight.width);
    }

    [Fact]
    public void A_pause_of_the_play_screen_freezes_and_blinks_the_notes_and_the_resume_goes_on_from_there()
    {
        using var sim = new Simulation();
        var l = sim.Scene.note;
        sim.Frame(1.0 / 60);
        UI.inst.OnClickStart();
        // Waiting for a note in flight matters: Assert.All passes on an empty list.
        Assert.True(sim.RunUntil(() => Flying(l).Any(n => n.moveTime > 1f), 5));

        UI.inst.OnClickPause();
        var notes = Flying(l).ToList();
        var at = notes.ToDictionary(n => n, n => (n.node.localPosition, n.moveTime));
        Assert.All(notes, n => Assert.False(n.img.enabled));
        sim.Run(0.5);
        Assert.All(notes, n => Assert.True(n.img.enabled));
        // Five seconds is longer than a whole flight, so a note that still moved would be missed
        // and end the game.
        sim.Run(5.0);
        Assert.All(notes, n => Assert.Equal(at[n].localPosition, n.node.localPosition));
        Assert.True(Game.inst.isPlay);

        UI.inst.OnClickStart();
        sim.Frame(1.0 / 60);
        // One frame's gain on a note's clock, 0.067 at pitch 1; counting the paused 5.5 seconds
        // would add about 22.
        float step = 4f / 60 * global::BeatStack.Music.inst.pitch;
        Assert.All(notes, n =>
        {
            Assert.True(n.img.enabled);
            Assert.InRange(n.moveTime - at[n].moveTime, step * 0.9f, step * 1.2f);
        });
    }
}
