/*
 * Checks how the music layers, the sound effects and the lobby tune use their audio players, with
 * simulated audio that records events. A layer's PlayForce takes an idle player from its pool or
 * adds one, makes it curAudio, picks a clip (base for false, turn for true) and starts it at the
 * music's current pitch. Pause then acts on curAudio alone, while Stop reaches the whole pool.
 * Effects instead keep one fixed player each. Time passes only through rig.Run, so requests made
 * without it overlap.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Music;

public class AudioLayerTests
{
    static List<SimulatedAudio.Event> Events(MusicRig rig, AudioSource s) =>
        rig.audio.Events.Where(e => e.Source == s).ToList();

    [Fact]
    public void Two_base_requests_within_one_clip_sound_together_on_two_players()
    {
        using var rig = new MusicRig();
        var main = rig.music.mainTrack;
        main.PlayForce(false);
        rig.Run(1.0);
        // The first clip still sounds after one second, so this request cannot reuse its player
        // and a second one is added.
        main.PlayForce(false);
        Assert.Equal(2, main.audios.Count);
        Assert.All(main.audios, a => Assert.True(a.isPlaying));
        // A new player goes to the end of the pool and becomes the current one.
        Assert.Same(main.audios[1], main.curAudio);
        Assert.All(main.audios, a => Assert.Same(main.node, a.node));
        Assert.All(main.audios, a => Assert.Contains(a.clip, main.baseClips));
        Assert.All(main.audios, a => Assert.False(a.playOnAwake));
        Assert.Equal(2, rig.PlaysOn(main).Select(p => p.Source).Distinct().Count());
    }

    [Fact]
    public void The_last_idle_player_of_the_pool_is_chosen_and_steady_play_adds_none()
    {
        using var rig = new MusicRig();
        var main = rig.music.mainTrack;
        for (int i = 0; i < 3; i++) main.PlayForce(false);
        Assert.Equal(3, main.audios.Count);
        // Players 0 and 2 are now idle and 1 still sounds. Taking 2 shows that the last idle
        // player wins, not the first.
        main.audios[0].Stop();
        main.audios[2].Stop();
        main.PlayForce(false);
        Assert.Same(main.audios[2], main.curAudio);
        Assert.Equal(3, main.audios.Count);

        // a clip every phrase on the main layer, every 4 beats on the fever layer, as the
        // schedule asks: each overlaps the next by its tail only
        var sub = rig.music.subTrack;
        main.Stop();
        // Each step lasts 2 s, four beats of half a second. The fever layer starts a clip at every
        // step, the main layer at every second one, with turn clips at steps 2, 6 and 10.
        for (int k = 0; k < 12; k++)
        {
            if (k % 2 == 0) main.PlayForce(k % 4 == 2);
            sub.PlayForce(false);
            rig.Run(4 * 0.5, 0.05);
        }
        // The main layer still has the three players made above. The fever layer needs just two:
        // one for the clip running out and one for the clip starting.
        Assert.Equal(3, main.audios.Count);
        Assert.Equal(2, sub.audios.Count);
    }

    [Fact]
    public void Pause_halts_only_the_latest_clip_and_resumes_it()
    {
        using var rig = new MusicRig();
        var main = rig.music.mainTrack;
        main.PlayForce(false);
        rig.Run(0.5);
        main.PlayForce(false);
        var (first, second) = (main.audios[0], main.audios[1]);
        main.Pause(true);
        // The older clip is no longer curAudio, so the pause does not touch it and it plays on.
        Assert.True(first.isPlaying);
        Assert.True(second.isPaused);
        double at = second.time;
        rig.Run(0.5);
        // A paused player keeps its exact position, which lets the clip resume where it was
        // halted.
        Assert.Equal(at, second.time);
        main.Pause(false);
        Assert.True(second.isPlaying);
        rig.Run(0.5);
        Assert.True(second.time > at);
    }

    [Fact]
    public void Pause_and_stop_on_a_layer_never_played_do_nothing()
    {
        using var rig = new MusicRig();
        var layer = rig.music.beatTrack;
        layer.Pause(true);
        layer.Pause(false);
        layer.Stop();
        // The pool is created by the first request, so both fields are still null here and Pause
        // and Stop must cope with that.
        Assert.Null(layer.audios);
        Assert.Null(layer.curAudio);
        Assert.Empty(rig.audio.Events);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_turn_request_with_no_turn_clips_starts_nothing_and_stops_the_chosen_player()
    {
        using var rig = new MusicRig();
        var layer = rig.music.baseTrack;
        layer.baseClips = new[] { rig.music.mainTrack.baseClips[0] };
        layer.PlayForce(true);
        // The player is added before the clip is chosen, so the pool grows to one although nothing
        // sounds.
        Assert.Single(layer.audios);
        Assert.False(layer.curAudio.isPlaying);
        Assert.Empty(rig.audio.Events);
    }

    [Fact]
    public void A_base_request_with_no_base_clips_replays_the_players_last_clip_or_stays_silent()
    {
        using var rig = new MusicRig();
        var layer = rig.music.baseTrack;
        // A short clip can run out by itself, which leaves its player idle but still holding the
        // clip.
        var clip = rig.music.fx.clips[SoundFX.FX_GET]; // short
        layer.baseClips = new[] { clip };
        layer.PlayForce(false);
        rig.Run(clip.length + 0.1);
        Assert.False(layer.audios[0].isPlaying);

        // With nothing to choose from, the player's clip is left as it was, so starting it replays
        // the old one. The pitch is set all the same, hence 1.3 below.
        layer.baseClips = Array.Empty<AudioClip>();
        rig.music.pitch = 1.3f;
        rig.audio.Clear();
        layer.PlayForce(false);
        var play = Assert.Single(rig.audio.Events);
        Assert.Equal(SimulatedAudio.Kind.Play, play.Kind);
        Assert.Same(clip, play.Clip);
        Assert.Equal(1.3f, play.Pitch);

        // the replay still sounds: the next request needs a new player, which has no clip
        layer.PlayForce(false);
        Assert.Equal(2, layer.audios.Count);
        // The added player has never held a clip, so starting it makes no sound and records no
        // event.
        Assert.Null(layer.curAudio.clip);
        Assert.False(layer.curAudio.isPlaying);
        Assert.Single(rig.audio.Events);
    }

    [Theory]
    [InlineData(true)]   // every draw lands on the first clip
    [InlineData(false)]  // seeded draws
    public void A_layer_never_starts_the_same_clip_twice_in_a_row(bool sameDraw)
    {
        using var rig = new MusicRig(seed: 3);
        // Every draw now answers 0, so a layer that used the draw as it is would repeat the first
        // clip each time.
        if (sameDraw) rig.random.answer = (_, _) => 0;
        var main = rig.music.mainTrack;
        int n = main.baseClips.Length, requests = 50 * n;
        // Draws made while the rig was set up are left out of the count.
        int from = rig.random.draws.Count;
        var heard = new List<AudioClip>();
        for (int k = 0; k < requests; k++)
        {
            main.PlayForce(false);
            heard.Add(main.curAudio.clip);
            // Stopping frees the player, so the next request can reuse it and the pool does not
            // grow over the many requests.
            main.Stop();
        }
        // the choice is still one draw over the whole set per request
        var draws = rig.random.draws.Skip(from).ToList();
        // A repeat is avoided without drawing again: one draw per request, over the full range
        // from 0 to n.
        Assert.Equal(requests, draws.Count);
        Assert.All(draws, d => Assert.Equal((0, n), (d.min, d.max)));
        for (int k = 1; k < heard.Count; k++) Assert.NotSame(heard[k - 1], heard[k]);
        // and every clip of the set is heard, none far beyond its share
        var counts = heard.GroupBy(c => c).Select(g => g.Count()).ToList();
        // This holds for the fixed draw too, so stepping off the last clip has to lead through the
        // whole set, not back and forth between two clips.
        Assert.Equal(n, counts.Count);
        // With 50 requests per clip, each must be heard 25 to 100 times. The fixed draw is exempt,
        // as its spread says nothing about chance.
        if (!sameDraw) Assert.All(counts, c => Assert.InRange(c, requests / n / 2, requests / n * 2));
    }

    [Fact]
    public void A_set_of_one_clip_leaves_no_room_and_repeats_it()
    {
        using var rig = new MusicRig();
        var layer = rig.music.baseTrack;
        // With a single clip the rule against repeats cannot be kept, and the layer must play it
        // again rather than fall silent.
        layer.baseClips = new[] { rig.music.mainTrack.baseClips[0] };
        layer.PlayForce(false);
        layer.PlayForce(false);
        Assert.All(layer.audios, a => Assert.Same(layer.baseClips[0], a.clip));
        Assert.All(layer.audios, a => Assert.True(a.isPlaying));
    }

    [Fact]
    public void A_sounding_clip_keeps_its_pitch_when_the_tempo_rises()
    {
        using var rig = new MusicRig();
        var main = rig.music.mainTrack;
        main.PlayForce(false);
        rig.music.pitch = 1.05f;
        rig.Run(1.0);
        main.PlayForce(false);
        // The pitch is read when a clip starts: the first keeps 1 and only the one started after
        // the rise gets 1.05.
        Assert.Equal(1f, main.audios[0].pitch);
        Assert.Equal(1.05f, main.audios[1].pitch);
        // the older clip also moves through its samples at its own speed
        Assert.Equal(1.0, main.audios[0].time, 2);
    }

    [Fact]
    public void Stop_silences_every_player_and_keeps_the_pool()
    {
        using var rig = new MusicRig();
        var sub = rig.music.subTrack;
        sub.PlayForce(false);
        // The base clip still sounds, so the turn clip lands on a second player, and ending the
        // fever has two to silence.
        sub.PlayForce(true);
        Assert.Contains(sub.audios[1].clip, sub.turnClips);
        rig.music.EndFever();
        Assert.Equal(2, sub.audios.Count);
        Assert.All(sub.audios, a => Assert.False(a.isPlaying));
        // Stop leaves curAudio pointing at the last player used; it is not reset to null.
        Assert.Same(sub.audios[1], sub.curAudio);
    }

    [Fact]
    public void An_effect_played_twice_restarts_on_its_own_player()
    {
        using var rig = new MusicRig();
        var fx = rig.music.fx;
        var flat = fx.source[SoundFX.FX_FLAT];
        rig.music.PlayFX(SoundFX.FX_FLAT);
        // Moves the effect off its start, so that the zero position after the second request
        // proves a restart.
        rig.Run(0.05);
        Assert.True(flat.time > 0);
        rig.music.PlayFX(SoundFX.FX_FLAT);
        Assert.True(flat.isPlaying);
        Assert.Equal(0, flat.time);
        Assert.All(rig.audio.Events, e => Assert.Same(flat, e.Source));
        Assert.Equal(2, rig.audio.Events.Count(e => e.Kind == SimulatedAudio.Kind.Play));
    }

    [Fact]
    public void The_six_effects_have_players_of_their_own_and_others_are_ignored()
    {
        using var rig = new MusicRig();
        var fx = rig.music.fx;
        Assert.Equal(6, fx.source.Length);
        Assert.Equal(6, fx.source.Select(s => s.node).Distinct().Count());
        // The effect constants index both the players and the clips, so the two arrays must keep
        // the same order.
        for (int i = SoundFX.FX_GET; i <= SoundFX.FX_FEVER; i++)
        {
            rig.music.PlayFX(i);
            Assert.True(fx.source[i].isPlaying);
            Assert.Same(fx.clips[i], fx.source[i].clip);
        }
        int before = rig.audio.Events.Count;
        // The values just outside the valid indexes 0 to 5 must be ignored without an exception or
        // an audio event.
        rig.music.PlayFX(-1);
        rig.music.PlayFX(6);
        Assert.Equal(before, rig.audio.Events.Count);
    }

    [Fact]
    public void The_lobby_tune_loops_until_stopped()
    {
        using var rig = new MusicRig();
        var lobby = rig.music.lobbySource;
        rig.music.PlayLobbySound(true);
        // One second past the clip's length, a player that did not loop would already have
        // stopped.
        rig.Run(lobby.clip.length + 1.0, 0.05);
        Assert.True(lobby.isPlaying);
        rig.music.PlayLobbySound(false);
        Assert.False(lobby.isPlaying);
    }
}
