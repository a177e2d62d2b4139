using BeatStack.Platform;

namespace BeatStack.Tests.Replay;

/// <summary>
/// A player made of keys, pressing through the simulation's input as a person at the keyboard
/// would: it taps a lane's oldest note when it reaches the centre, give or take a jitter drawn
/// around that moment, drums both lanes in a fever, may pause once and resume, and after a tap
/// limit stops tapping so the game ends with a miss.
/// </summary>
sealed class KeyBot
{
    readonly Simulation sim;
    readonly Random rng;
    readonly double jitter;
    readonly int tapLimit;
    readonly double? pauseAt;
    readonly double pauseFor;
    readonly Note[] planned = new Note[2];
    readonly double[] offset = new double[2];
    readonly float[] sentAt = new float[2];
    double playStart = double.NaN, nextFeverTap;
    bool paused, resumed, feverLeft = true;

    public int Taps { get; private set; }
    public int Fevers { get; private set; }
    public bool Paused => resumed;
    bool inFever;

    /// <summary>Pauses as the window does when it loses the focus: a press between frames, not through the queue.</summary>
    public bool pauseBetweenFrames;

    public KeyBot(Simulation sim, int seed, double jitterSeconds, int tapLimit, double? pauseAt = null, double pauseFor = 1.5)
    {
        this.sim = sim;
        rng = new Random(seed);
        jitter = jitterSeconds;
        this.tapLimit = tapLimit;
        this.pauseAt = pauseAt;
        this.pauseFor = pauseFor;
    }

    /// <summary>Plays one game from the lobby to its miss, with frames from <paramref name="nextFrame"/>.</summary>
    public void PlayGame(Func<double> nextFrame, double maxSeconds = 600)
    {
        var game = Game.inst;
        Taps = 0;
        paused = resumed = false;
        playStart = double.NaN;
        // Space closes the result in front, then presses the lobby's start button, which starts
        // the game two seconds later
        double waited = 0, sinceKey = 10;
        while (!game.isPlay && waited < 30)
        {
            if (sinceKey >= 2.5) { sim.Key(Key.Space); sinceKey = 0; }
            double f = nextFrame();
            sim.Frame(f);
            waited += f;
            sinceKey += f;
        }
        Assert.True(game.isPlay, "the game did not start");
        double t = 0;
        while (game.isPlay && t < maxSeconds)
        {
            double dt = nextFrame();
            BeforeFrame(dt);
            sim.Frame(dt);
            t += dt;
        }
        Assert.False(game.isPlay, "the game did not end");
        // the tower breaks and the result shows over the lobby
        sim.RunUntil(() => UI.inst.uiStart.node.ActiveInHierarchy, 10, 1.0 / 60);
    }

    void BeforeFrame(double dt)
    {
        var ui = UI.inst;
        var game = Game.inst;
        double now = sim.Time;
        if (double.IsNaN(playStart)) playStart = now;
        if (pauseAt != null && !resumed)
        {
            if (!paused && now - playStart >= pauseAt)
            {
                paused = true;
                if (pauseBetweenFrames) Assert.True(sim.World.PressKeyNow(Key.Escape));
                else sim.Key(Key.Escape);
                return;
            }
            if (paused && now - playStart >= pauseAt + pauseFor)
            {
                resumed = true;
                planned[0] = planned[1] = null;
                sim.Key(Key.Space);
                return;
            }
            if (paused) return;
        }
        if (Taps >= tapLimit || ui.pause) return;
        if (game.bFever)
        {
            if (!inFever) { inFever = true; Fevers++; }
            if (now >= nextFeverTap)
            {
                nextFeverTap = now + 0.1 + rng.NextDouble() * 0.05;
                sim.Key(feverLeft ? Key.F : Key.J);
                feverLeft = !feverLeft;
                Taps++;
            }
            return;
        }
        inFever = false;
        Lane(0, ui.note.noteLeftList, Key.F, dt);
        Lane(1, ui.note.noteRightList, Key.J, dt);
    }

    void Lane(int lane, List<Note> notes, Key key, double dt)
    {
        Note oldest = null;
        foreach (var n in notes)
            if (n.node.ActiveSelf && !n.hit && !n.pause && (oldest == null || n.moveTime > oldest.moveTime)) oldest = n;
        if (oldest == null) return;
        // notes are pooled: a flight is a note and the moment it was sent
        if (planned[lane] != oldest || sentAt[lane] != oldest.delay)
        {
            planned[lane] = oldest;
            sentAt[lane] = oldest.delay;
            offset[lane] = Gauss() * jitter;
        }
        if (double.IsNaN(offset[lane])) return;
        // the time left is read afresh each frame: the tempo steps up at every phrase
        double speed = Def.NOTE_BASE_SPEED * (BeatStack.Music.inst.pitch + oldest.addValue);
        double toCentre = (oldest.phraseTime - oldest.moveTime) / speed;
        if (toCentre + offset[lane] > dt / 2) return;
        offset[lane] = double.NaN;
        sim.Key(key);
        Taps++;
    }

    double Gauss()
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}
