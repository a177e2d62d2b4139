using BeatStack.Desktop;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Sound;

public class MixerTests
{
    const int SR = Mixer.SampleRate;

    /// <summary>A clip of one click: a single sample at 0.5 after <paramref name="at"/> samples of silence.</summary>
    static AudioClip Click(int at, int length = SR) =>
        new("click", SR, length, () => { var d = new float[length]; d[at] = 0.5f; return d; });

    static AudioClip Tone(float level, int length = SR) =>
        new("tone", SR, length, () => Enumerable.Range(0, length).Select(i => level * MathF.Sin(i * 0.05f)).ToArray());

    static float[] Render(Mixer m, int n)
    {
        var o = new float[n];
        m.Render(o);
        return o;
    }

    static int Loudest(float[] s) => Array.IndexOf(s, s.MaxBy(MathF.Abs));

    [Theory]
    [InlineData(0.0, 0, 1000)]          // as the game starts it
    [InlineData(0.01, 0, 1000 - 441)]   // started 10 ms in: what was due is skipped
    [InlineData(-0.01, 0, 1000 + 441)]  // held back 10 ms
    [InlineData(0.0, 30, 1000 + 1323)]  // +30 ms offset: the music sounds 30 ms later
    [InlineData(0.0, -20, 1000 - 882)]  // -20 ms: earlier
    public void A_music_clip_sounds_where_its_start_and_the_offset_put_it(double start, int offsetMs, int expected)
    {
        var m = new Mixer { MusicOffset = offsetMs / 1000.0 };
        m.Play(new AudioSource { clip = Click(1000), time = start });
        // the whole mix comes out a short look-ahead late, for the music's dip
        Assert.Equal(expected + Mixer.LookAhead, Loudest(Render(m, 4000)));
    }

    [Fact]
    public void With_the_cards_clock_music_keeps_the_time_it_was_started_at_between_blocks()
    {
        double now = 0;
        var m = new Mixer(() => now);
        Render(m, 512);                 // a block at 0
        now = 220.0 / SR;               // a frame starts a clip 5 ms later
        m.Play(new AudioSource { clip = Click(0) });
        now = 512.0 / SR;
        var o = Render(m, 512);
        Assert.Equal(220 + Mixer.LookAhead, Loudest(o)); // as far into the next block as it came late
        Assert.Equal(0.5f, o[220 + Mixer.LookAhead], 3);

        // an effect keeps its time the same way: it waits the same lead
        now = 700.0 / SR;
        m.Play(new AudioSource { clip = Click(0), bus = AudioBus.Effects });
        now = 1024.0 / SR;
        Assert.Equal(700 + 512 - 1024 + Mixer.LookAhead, Loudest(Render(m, 512)));
    }

    [Fact]
    public void Effects_answer_at_once_whatever_the_offset_and_pitch_speeds_a_clip_up()
    {
        var m = new Mixer { MusicOffset = 0.05 };
        m.Play(new AudioSource { clip = Click(1000), bus = AudioBus.Effects });
        int at = Loudest(Render(m, 4000));
        Assert.Equal(1000 + Mixer.LookAhead, at); // the offset moves only the music

        var fast = new Mixer();
        fast.Play(new AudioSource { clip = Click(1000), pitch = 2f });
        Assert.Equal(500 + Mixer.LookAhead, Loudest(Render(fast, 4000)));
    }

    [Fact]
    public void Volumes_and_mute_scale_music_and_effects_apart()
    {
        static float Peak(Mixer m, AudioBus bus)
        {
            m.Play(new AudioSource { clip = Tone(0.4f), bus = bus });
            Render(m, 2000); // past the volume's move (and the look-ahead's samples of it)
            return Render(m, 4000)[Mixer.LookAhead..].Max(MathF.Abs);
        }
        Assert.Equal(0.4f, Peak(new Mixer(), AudioBus.Music), 2);
        Assert.Equal(0.2f, Peak(new Mixer { MusicVolume = 0.5f }, AudioBus.Music), 2);
        Assert.Equal(0.4f, Peak(new Mixer { MusicVolume = 0.5f }, AudioBus.Effects), 2);
        Assert.Equal(0.1f, Peak(new Mixer { EffectsVolume = 0.25f }, AudioBus.Effects), 2);
        Assert.Equal(0f, Peak(new Mixer { Muted = true }, AudioBus.Effects));
        Assert.Equal(0f, Peak(new Mixer { Muted = true }, AudioBus.Music));
    }

    [Fact]
    public void Pause_holds_a_clip_where_it_is_and_stop_fades_it_out_without_a_click()
    {
        var m = new Mixer();
        var s = new AudioSource { clip = Tone(0.4f) };
        m.Play(s);
        Render(m, 1000);
        m.Pause(s);
        // it fades out over a few milliseconds (the look-ahead's samples still come first), then holds
        var held = Render(m, 1000);
        int fadeEnd = Mixer.LookAhead + Mixer.HaltFade;
        for (int i = Mixer.LookAhead; i < fadeEnd; i++)
            Assert.True(MathF.Abs(held[i]) <= 0.4f * (1 - (i - Mixer.LookAhead - 1) / (float)Mixer.HaltFade) + 1e-3f, $"sample {i}");
        Assert.All(held[fadeEnd..], v => Assert.Equal(0f, v));
        m.Resume(s);
        Assert.True(Render(m, 400).Max(MathF.Abs) > 0.1f);
        m.Stop(s);
        var tail = Render(m, 2000);
        // it falls away over a few milliseconds, then silence
        for (int i = 1; i < 220; i++) Assert.True(MathF.Abs(tail[Mixer.LookAhead + i]) <= 0.4f * (1 - (i - 1) / 220f) + 1e-3f);
        Assert.All(tail[(Mixer.LookAhead + 300)..], v => Assert.Equal(0f, v));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void The_limiter_holds_a_pile_of_loud_clips_at_the_ceiling_and_lets_go_after()
    {
        var m = new Mixer();
        var loud = Tone(0.9f, SR / 4);
        for (int i = 0; i < 6; i++) m.Play(new AudioSource { clip = loud });
        var o = Render(m, SR / 4);
        Assert.True(m.PeakBeforeLimiter > 5f);
        Assert.All(o, v => Assert.InRange(v, -Mixer.Ceiling, Mixer.Ceiling));
        Assert.True(m.LimitedSamples > 0);

        // a quiet clip a second later comes through as it is
        Render(m, SR);
        long limited = m.LimitedSamples;
        m.Play(new AudioSource { clip = Tone(0.3f, SR / 4) });
        Assert.Equal(0.3f, Render(m, SR / 4).Max(MathF.Abs), 2);
        Assert.Equal(limited, m.LimitedSamples);
    }

    [Fact]
    public void A_solo_click_is_heard_alone_while_the_rest_goes_on_silently()
    {
        var m = new Mixer { SoloOnly = true };
        m.Play(new AudioSource { clip = Tone(0.4f) });
        m.PlaySolo(new AudioSource { clip = Click(500) });
        var o = Render(m, 2000);
        Assert.Equal(500 + Mixer.LookAhead, Loudest(o));
        Assert.Equal(0.5f, o[500 + Mixer.LookAhead], 3);
        Assert.Equal(0f, o[1500]);
        m.SoloOnly = false;
        Assert.True(Render(m, 2000)[1000..].Max(MathF.Abs) > 0.1f);
    }
}

public class TimingOffsetTests
{
    const int SR = Mixer.SampleRate;

    /// <summary>A game's music only (effects silent), with the times its notes reached the centre.</summary>
    static (float[] music, List<(double, int)> arrivals) Play(int offsetMs)
    {
        using var rec = new MixRecording(seed: 5);
        rec.mixer.MusicOffset = offsetMs / 1000.0;
        rec.mixer.EffectsVolume = 0;
        UI.inst.OnClickStart();
        // the notes are taken as they reach the centre: when, and on which lanes
        var arrivals = new List<(double, int)>();
        const double dt = 1.0 / 60;
        while (rec.Seconds < 6)
        {
            int lanes = rec.TapDueNotes(dt);
            if (lanes != 0) arrivals.Add((rec.sim.Time, lanes));
            rec.Frame(dt);
            Assert.True(Game.inst.isPlay, string.Join("\n", rec.sim.Log.TakeLast(8).Select(l => l.Text)));
        }
        return (rec.Samples.ToArray(), arrivals);
    }

    /// <summary>The lag, in samples, at which <paramref name="b"/> best matches <paramref name="a"/>.</summary>
    static int Lag(float[] a, float[] b, int from, int length, int maxLag)
    {
        int best = 0;
        double top = double.MinValue;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = from; i < from + length; i++) sum += a[i] * b[i + lag];
            if (sum > top) { top = sum; best = lag; }
        }
        return best;
    }

    [Fact]
    public void An_offset_of_30_ms_makes_the_beat_sound_30_ms_later_against_the_same_notes()
    {
        var (plain, notesPlain) = Play(0);
        var (later, notesLater) = Play(30);
        // the game is the same game: the notes reach the centre at the same moments
        Assert.True(notesPlain.Count >= 5);
        Assert.Equal(notesPlain, notesLater);
        // and its music is the same music, 30 ms later
        int lag = Lag(plain, later, 2 * SR, SR, (int)(0.05 * SR));
        Assert.Equal((int)(0.03 * SR), lag);
        // at 0 nothing moves
        var (again, _) = Play(0);
        Assert.Equal(plain, again);
    }
}

public class OffsetCalibrationTests
{
    /// <summary>Runs a calibration in frames: the taps come <paramref name="lateMs"/> after each
    /// click is heard, the clicks heard <paramref name="deviceMs"/> after they are due plus the
    /// offset in use; some beats have no tap and one tap is wild.</summary>
    static OffsetCalibration Run(int startOffsetMs, double lateMs, double fps = 60, int skip = 3)
    {
        var c = new OffsetCalibration(0.5, startOffsetMs);
        var taps = new List<double>();
        for (int k = 0; k < OffsetCalibration.Beats; k++)
        {
            if (k % 7 == skip) continue;
            double heard = c.ClickTime(OffsetCalibration.CountIn + k) + startOffsetMs / 1000.0;
            taps.Add(heard + lateMs / 1000.0 + (k == 5 ? 0.15 : 0));
        }
        double t = 0, dt = 1 / fps;
        int next = 0, clicks = 0;
        while (!c.Finished)
        {
            t += dt;
            while (c.NextClick(t, out double late)) { clicks++; Assert.InRange(late, 0, dt); }
            // a press is seen at the first frame after it, stamped with its own moment
            while (next < taps.Count && taps[next] <= t) { c.Tap(taps[next]); next++; }
        }
        Assert.Equal(OffsetCalibration.CountIn + OffsetCalibration.Beats, clicks);
        return c;
    }

    [Theory]
    [InlineData(0, 30.0, -30)]    // taps 30 ms after the click: the music is heard 30 ms late, so it moves 30 ms earlier
    [InlineData(0, -12.0, 12)]
    [InlineData(50, 30.0, -30)]   // whatever offset it starts from, taps on the heard click propose the same one
    [InlineData(-40, 30.0, -30)]
    public void The_calibration_proposes_the_offset_that_puts_the_heard_beat_on_the_taps(int start, double lateMs, int proposed)
    {
        // frames of 1 ms see a press at once; a display's frames see it up to a frame later
        var c = Run(start, lateMs, fps: 1000);
        Assert.Equal(14, c.Taps);
        Assert.NotNull(c.MedianLateMs);
        Assert.InRange(c.ProposedMs.Value, proposed - 1, proposed + 1);
    }

    [Fact]
    public void At_a_displays_frame_rate_the_proposal_is_the_same()
    {
        // a press counts at its moment, as the game judges a tap, not at the frame that sees it
        var c = Run(0, 30, fps: 60);
        Assert.InRange(c.ProposedMs.Value, -31, -29);
    }

    [Fact]
    public void Too_few_taps_propose_nothing_and_a_beat_counts_once()
    {
        var c = new OffsetCalibration(0.5, 0);
        for (int k = 0; k < OffsetCalibration.MinTaps - 1; k++)
        {
            double beat = c.ClickTime(OffsetCalibration.CountIn + k);
            c.Tap(beat + 0.01);
            c.Tap(beat + 0.02); // a second tap on the same beat is not counted
        }
        c.Tap(c.ClickTime(0)); // on a count-in click: not counted
        Assert.Equal(OffsetCalibration.MinTaps - 1, c.Taps);
        Assert.Null(c.ProposedMs);
    }
}

/// <summary>The calibration as the desktop runs it: its clicks through the real mixer on the card's
/// clock, a player who taps each click as it is heard (a card that plays 25 ms late), at 60 frames
/// a second, presses stamped at their moment.</summary>
[Collection("polled input")]
public class CalibrationThroughTheMixerTests
{
    const int SR = Mixer.SampleRate;

    static int Calibrate(int startOffsetMs, string folder)
    {
        var log = new ListLog();
        var file = new HostPreferencesFile(folder, log);
        var prefs = new HostPreferences { OffsetMs = startOffsetMs };
        double wall = 0;
        var mixer = new Mixer(() => wall);
        // a short square pulse: its rising edge marks the moment it is heard, between samples too
        var click = new AudioClip("click", SR, SR / 10, () => { var d = new float[SR / 10]; for (int i = 0; i < 88; i++) d[i] = 0.5f; return d; });
        using var comforts = new HostComforts(mixer, file, prefs, log, 0.5, click);
        long Ticks(double t) => (long)Math.Round(t * System.Diagnostics.Stopwatch.Frequency);
        PolledInput.FrameDone();
        comforts.StartCalibration();
        var block = new float[256];
        long rendered = 0;
        var taps = new Queue<double>();
        float last = 0;
        double dt = 1.0 / 60, t = 0;
        while (comforts.Capturing && t < 30)
        {
            double end = t + dt;
            while (rendered * 256.0 / SR <= end)
            {
                wall = rendered * 256.0 / SR;
                mixer.Render(block);
                for (int i = 0; i < block.Length; i++)
                {
                    if (block[i] > 0.25f && last <= 0.25f) taps.Enqueue((rendered * 256 + i) / (double)SR + 0.025); // heard, and tapped at once
                    last = block[i];
                }
                rendered++;
            }
            t = wall = end;
            while (taps.Count > 0 && taps.Peek() <= t) PolledInput.Press(Raylib_cs.KeyboardKey.Space, Ticks(taps.Dequeue()));
            if (comforts.Note == null && t > 12) PolledInput.Press(Raylib_cs.KeyboardKey.Enter, Ticks(t));
            PolledInput.FrameStarts(Ticks(t));
            comforts.Update(dt, gameRunning: false);
            PolledInput.FrameDone();
        }
        Assert.False(comforts.Capturing, "the calibration did not end");
        Assert.True(log.Lines.Any(l => l.Text.Contains("offset set to")), string.Join("\n", log.Lines.Select(l => l.Text)));
        return comforts.OffsetMs;
    }

    [Fact]
    public void The_proposal_is_what_the_ear_hears_late_from_any_start_and_the_same_when_repeated()
    {
        var folder = Directory.CreateTempSubdirectory("calibration").FullName;
        try
        {
            // what is heard late: the card's 25 ms and the mixer's own lead and look-ahead
            int late = (int)Math.Round(25 + (256 + Mixer.LookAhead) * 1000.0 / SR);
            foreach (int start in new[] { 0, -40, 50, -120 })
            {
                int first = Calibrate(start, folder);
                Assert.InRange(first, -late - 1, -late + 1);
                Assert.Equal(first, Calibrate(first, folder));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>A loop started before its samples are made, as the lobby's tune in the start-up.</summary>
public class MixerLoopStartTests
{
    const int SR = Mixer.SampleRate;

    static float[] Render(Mixer m, int n)
    {
        var o = new float[n];
        m.Render(o);
        return o;
    }

    /// <summary>A clip whose samples are made only once <paramref name="release"/> is set, counting the makings.</summary>
    static AudioClip Held(ManualResetEventSlim release, Action made, int length = SR) =>
        new("held", SR, length, () =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            made();
            return Enumerable.Range(0, length).Select(i => 0.4f * MathF.Sin(i * 0.05f)).ToArray();
        });

    static bool Eventually(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        return done();
    }

    [Theory]
    [InlineData("played", true, false)]
    [InlineData("stopped before its samples were made", false, false)]
    [InlineData("halted before its samples were made", true, true)]
    public void A_loop_whose_samples_are_not_made_yet_does_not_hold_its_caller_and_starts_once_they_are(string what, bool heard, bool halted)
    {
        using var release = new ManualResetEventSlim();
        int makings = 0;
        var m = new Mixer();
        var s = new AudioSource { clip = Held(release, () => Interlocked.Increment(ref makings)), loop = true };
        m.Play(s);  // returns at once: the clip is made on another thread
        Assert.Null(m.PlaceOf(s));
        if (what.StartsWith("stopped")) m.Stop(s);
        if (halted) m.Pause(s);
        release.Set();
        Assert.True(Eventually(() => s.clip.IsSynthesised), what);
        if (heard) Assert.True(Eventually(() => m.PlaceOf(s) != null), what);
        else
        {
            Thread.Sleep(100);
            Assert.Null(m.PlaceOf(s));
        }
        // past a halt's few milliseconds of fade
        var o = Render(m, 4000)[1000..];
        Assert.Equal(heard && !halted, o.Any(x => MathF.Abs(x) > 0.1f));
        if (halted)
        {
            // held where it stood; a resume lets it sound
            Assert.True(m.PlaceOf(s)!.Value.halted, what);
            m.Resume(s);
            Assert.Contains(Render(m, 4000), x => MathF.Abs(x) > 0.1f);
        }
        Assert.Equal(1, makings);
    }

    [Fact]
    public void A_clip_played_once_is_made_before_the_play_returns()
    {
        // its start keeps the beat with the frame that played it, so it is not left for later
        using var release = new ManualResetEventSlim(true);
        var s = new AudioSource { clip = Held(release, () => { }) };
        var m = new Mixer();
        m.Play(s);
        Assert.True(s.clip.IsSynthesised);
        Assert.NotNull(m.PlaceOf(s));
    }
}
