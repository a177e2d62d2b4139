using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// A bot for demos and tests, playing from the host as a player would: it presses the start
/// key while no game runs, and presses a lane's key when that lane's oldest flying note reaches
/// the centre. Its presses go through the input as a player's do, so its games are recorded too.
/// With a tap limit it starts one game only and stops tapping at the limit, so that game ends
/// with a miss and its result stays in view; with a pause time it pauses its game once, as
/// Escape would, and resumes it from the resume panel as Space would.
/// </summary>
public sealed class AutoPlayer
{
    readonly World world;
    /// <summary>Seconds between presses of the start key while no game runs: longer than the
    /// lobby's wait between its start press and the game.</summary>
    const double KeyInterval = 4;
    double sinceKey = KeyInterval - 1; // the first press a second after the lobby shows

    const double FeverTapInterval = 0.15;
    double sinceFeverTap;
    bool feverLeft = true;

    public int Taps { get; private set; }

    readonly int? tapLimit;
    readonly double? pauseAfter;
    /// <summary>How long the resume panel stays before the bot resumes.</summary>
    public const double PauseLength = 2;
    bool started;
    bool pausedOnce, resumed;
    double playTime;

    public AutoPlayer(World world, int? tapLimit = null, double? pauseAfter = null)
    {
        this.world = world;
        this.tapLimit = tapLimit;
        this.pauseAfter = pauseAfter;
    }

    bool TapsLeft => tapLimit == null || Taps < tapLimit;

    /// <summary>How long the bot looks at an advert before it closes it, as Escape would.</summary>
    public const double CoverLength = 1.5;
    double covered;

    /// <summary>True while an advert or a dialog covers the game; the bot closes it after a moment.</summary>
    bool CloseCover(double dt)
    {
        if (!Cover.IsCovered(world)) { covered = 0; return false; }
        covered += Math.Min(dt, 1.0 / 3);
        if (covered >= CoverLength)
        {
            covered = 0;
            Log.Info("autoplay closes the advert");
            world.input.KeyDown(Key.Escape);
        }
        return true;
    }

    /// <summary>Called before each frame with the real time of the frame before.</summary>
    public void Update(double dt)
    {
        var game = Game.inst;
        var ui = UI.inst;
        if (game == null || ui == null) return;
        if (CloseCover(dt)) return;
        if (!game.isPlay)
        {
            if (tapLimit != null && started) return;
            sinceKey += Math.Min(dt, 1.0 / 3);
            if (sinceKey >= KeyInterval)
            {
                sinceKey = 0;
                world.input.KeyDown(Key.Space);
            }
            return;
        }
        sinceKey = 0;
        started = true;
        playTime += Math.Min(dt, 1.0 / 3);
        if (pauseAfter != null && !resumed)
        {
            if (!pausedOnce && playTime >= pauseAfter)
            {
                pausedOnce = true;
                Log.Info("autoplay pauses");
                world.input.KeyDown(Key.Escape);
                return;
            }
            if (pausedOnce && playTime >= pauseAfter + PauseLength)
            {
                resumed = true;
                Log.Info("autoplay resumes");
                world.input.KeyDown(Key.Space);
                return;
            }
        }
        var note = ui.note;
        if (ui.pause || note == null || !TapsLeft) return;
        if (game.bFever)
        {
            // no notes fly in a fever and every tap scores: drum both lanes in turn
            sinceFeverTap += Math.Min(dt, 1.0 / 3);
            if (sinceFeverTap >= FeverTapInterval)
            {
                sinceFeverTap = 0;
                world.input.KeyDown(feverLeft ? Key.F : Key.J);
                feverLeft = !feverLeft;
                Taps++;
            }
            return;
        }
        // the flight clock advances by about this much in the coming frame
        float step = (float)Math.Min(Math.Max(dt, 1.0 / 120), 1.0 / 3) * Def.NOTE_BASE_SPEED * (Music.inst?.pitch ?? 1f);
        if (Due(note.noteLeftList, step)) { world.input.KeyDown(Key.F); Taps++; }
        if (TapsLeft && Due(note.noteRightList, step)) { world.input.KeyDown(Key.J); Taps++; }
    }

    /// <summary>The lane's oldest flying note is due when it stands nearer the centre now than it
    /// would after the next frame's flight.</summary>
    static bool Due(List<Note> notes, float step)
    {
        if (notes == null) return false;
        Note oldest = null;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n == null || n.hit || n.pause || !n.isActiveAndEnabled) continue;
            if (oldest == null || n.moveTime > oldest.moveTime) oldest = n;
        }
        return oldest != null && oldest.phraseTime - oldest.moveTime <= step / 2;
    }
}
