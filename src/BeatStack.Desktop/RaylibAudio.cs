using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// Plays the game's mix on the sound card: one stream whose samples the <see cref="Mixer"/>
/// renders on the sound card's own thread, as the card asks for them. The players' commands go
/// to the mixer; levels, the dip under effects, the limiter, volumes and the timing offset are
/// all the mixer's.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames of a block the mixer renders for the card: 5.8 ms at 44.1 kHz.</summary>
    public const int StreamFrames = 256;

    // how the card asks: blocks so far, and the time between two asks (stopwatch ticks)
    static long asks, askTicks, askMax, lastAsk;

    /// <summary>The mixer the sound card's thread reads; one device is open at a time.</summary>
    static Mixer playing;
    static readonly System.Diagnostics.Stopwatch since = new();

    public Mixer Mixer { get; } = new(() => since.Elapsed.TotalSeconds);
    AudioStream stream;
    public bool Enabled { get; private set; }
    readonly ILog log;
    readonly bool mute;
    Task opening;

    /// <summary>The game's sound, to be heard once <see cref="OpenSoon"/> has opened the sound card.</summary>
    public RaylibAudio(ILog log, bool mute)
    {
        this.log = log;
        this.mute = mute;
        if (mute) log.Write(LogLevel.Info, "sound is muted");
    }

    /// <summary>Opens the sound card on a worker; without one the game plays silently. Nothing is
    /// heard before the first frame, so it opens after it: the mixer keeps what is played
    /// meanwhile and starts it with the card's first block.</summary>
    public void OpenSoon()
    {
        if (mute || opening != null) return;
        opening = Task.Run(Open);
    }

    void Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(LogLevel.Warning, "no audio device could be opened; playing silently");
            return;
        }
        // short blocks: a command given in a frame is heard within a few milliseconds
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 1);
        playing = Mixer;
        since.Restart();
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        Enabled = true;
        log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: {Mixer.SampleRate} Hz, blocks of {StreamFrames} frames ({StreamFrames * 1000.0 / Mixer.SampleRate:0.0} ms); a sound comes out " +
            $"{Delay(StreamFrames):0.0} ms after its command (a block's lead and the {Mixer.LookAhead}-sample look-ahead of the music's dip), before the card's own buffer"));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var m = playing;
            if (m == null) output.Clear();
            else
            {
                // A device with no clock of its own (the null device of a machine without a sound
                // card) asks as fast as it can; a real card never runs ahead of the wall clock.
                for (int wait = 0; wait < 20 && m.RenderedSamples > (since.Elapsed.TotalSeconds + 0.1) * Mixer.SampleRate; wait++)
                    System.Threading.Thread.Sleep(2);
                m.Render(output);
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (lastAsk != 0)
                {
                    long d = now - lastAsk;
                    asks++;
                    askTicks += d;
                    if (d > askMax) askMax = d;
                }
                lastAsk = now;
            }
        }
        catch
        {
            // nothing may escape into the sound card's thread; a failed block is silence
            output.Clear();
        }
    }

    static double Delay(int leadSamples) => (leadSamples + Mixer.LookAhead) * 1000.0 / Mixer.SampleRate;

    public void Play(AudioSource s) => Mixer.Play(s);
    public void Pause(AudioSource s) => Mixer.Pause(s);
    public void Resume(AudioSource s) => Mixer.Resume(s);
    public void Stop(AudioSource s) => Mixer.Stop(s);
    public void Ended(AudioSource s) => Mixer.Ended(s);
    public void SetVolume(AudioSource s) => Mixer.SetVolume(s);

    public void Dispose()
    {
        try { opening?.Wait(); }
        catch (AggregateException e) { log.Write(LogLevel.Warning, $"the sound card could not be opened: {e.InnerException?.Message}"); }
        if (!Enabled) return;
        log.Write(LogLevel.Info, $"the sound card played {Mixer.RenderedSamples / (double)Mixer.SampleRate:0.0} s of sound; the limiter turned down {Mixer.LimitedSamples} samples");
        double f = System.Diagnostics.Stopwatch.Frequency / 1000.0;
        log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: the card asked for a block every {(asks > 0 ? askTicks / f / asks : 0):0.00} ms on average, at most {askMax / f:0.00} ms apart (its period); " +
            $"a sound came out {Delay(Mixer.LeadSamples):0.0} ms after its command, before the card's own buffer"));
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        playing = null;
        Raylib.CloseAudioDevice();
    }
}
