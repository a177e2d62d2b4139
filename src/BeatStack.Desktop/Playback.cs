using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Desktop;

/// <summary>
/// A recorded game shown in the window, in a world of its own beside the player's, which stands
/// still and silent meanwhile. The recorded frames are played as real time passes (several in a
/// display frame when the record ran faster than the window, none when slower); after the last
/// one the world runs on by the clock, so the tower breaks and the result shows. Only pause and
/// leave reach it: the game's own input is the record's.
/// </summary>
public sealed class Playback : IDisposable
{
    readonly ReplayPlayer player;
    readonly UIReplayBanner banner;
    // the player's world comes back as the current one when the record is put away
    readonly World.Scope liveScope;
    readonly AudioHold liveAudio;
    readonly string leaveHint;
    AudioHold heldOwn;
    double owed;

    /// <summary>Most recorded frames one display frame plays, so a stall does not race the game.</summary>
    const int MaxStepsPerFrame = 32;

    public Renderer Renderer { get; }
    public World World => player.World;
    public bool Paused { get; private set; }
    public bool Ended { get; private set; }

    Playback(GameRecord record, IAudioDevice audio, ILog log, World live, string leaveHint, PictureCache pictures)
    {
        this.leaveHint = leaveHint;
        liveScope = World.KeepCurrent();
        liveAudio = live != null ? AudioHold.Of(live) : null;
        UIReplayBanner made = null;
        // the watched game speaks the watcher's language
        string language = World.Current?.settings != null ? Language.Current : null;
        player = new ReplayPlayer(record, audio, new Prefixed(log, "replay: "), refs => made = ReplayScene.BuildBanner(refs), language);
        banner = made;
        Renderer = new Renderer(player.World, log, pictures);
        Renderer.Prime();
    }

    /// <summary>Shows the record; null (with the reason logged) when this game cannot play it.
    /// <paramref name="pictures"/>: the window's textures, so the record's scene needs no painting.</summary>
    public static Playback Start(GameRecord record, IAudioDevice audio, ILog log, World live, string leaveHint, PictureCache pictures = null)
    {
        var p = new Playback(record, audio, log, live, leaveHint, pictures);
        if (p.player.Problem == null)
        {
            log.Write(LogLevel.Info, $"watching a game of {record.score} points, {record.FrameCount} frames, {record.PlayedSeconds:0.0} s");
            p.banner?.Show(false, false, leaveHint);
            return p;
        }
        log.Write(LogLevel.Error, "this record cannot be played: " + p.player.Problem);
        p.Dispose();
        return null;
    }

    /// <summary>One display frame of <paramref name="realSeconds"/>.</summary>
    public void Update(double realSeconds)
    {
        if (Paused) return;
        if (!player.AtEnd)
        {
            owed += Math.Min(Math.Max(0, realSeconds), 0.5);
            var frames = player.Record.frames;
            for (int n = 0; n < MaxStepsPerFrame && !player.AtEnd && owed + 1e-9 >= frames[player.Played]; n++)
            {
                owed -= frames[player.Played];
                player.Step();
            }
            if (player.AtEnd) owed = 0;
        }
        else
            player.World.Frame(realSeconds);
        if (!Ended && player.AtEnd && UI.inst?.result != null && UI.inst.result.node.ActiveInHierarchy)
        {
            Ended = true;
            Log.Info("replay over: " + Game.inst.curScore + " points");
        }
        banner?.Show(Paused, Ended, leaveHint);
    }

    public void TogglePause()
    {
        Paused = !Paused;
        if (Paused) heldOwn = AudioHold.Of(player.World);
        else { heldOwn?.Release(); heldOwn = null; }
        banner?.Show(Paused, Ended, leaveHint);
    }

    public void Dispose()
    {
        AudioHold.Silence(player.World);
        player.Dispose();
        Renderer.Dispose();
        liveScope.Dispose();
        liveAudio?.Release();
    }

    sealed class Prefixed(ILog log, string prefix) : ILog
    {
        public void Write(LogLevel level, string text) => log.Write(level, prefix + text);
    }
}
