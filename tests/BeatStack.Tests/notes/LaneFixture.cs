using System.Globalization;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Notes;

/// <summary>A small world with the note lanes alone, in plain world units (no canvas scale):
/// the centre mark at (0, <see cref="Y"/>), start marks at ±<see cref="Start"/>, end marks mirrored
/// at ∓<see cref="Radius"/> (the right lane's end left of the centre), so the full judge window
/// of each lane is <see cref="Radius"/>.</summary>
sealed class LaneFixture : IDisposable
{
    public const float Y = 5;
    public readonly float Radius;
    public readonly float Start;

    public readonly World world;
    public readonly ListLog log = new();
    public readonly UINote lanes;
    public readonly Game game;
    public readonly global::BeatStack.Music music;
    public readonly Node gauge, marker;
    readonly UI ui;

    public LaneFixture(float radius = 100, float start = 200, float bps = 1, float pitch = 1)
    {
        Radius = radius;
        Start = start;
        world = new World(log, new MemorySettings(), new SystemClock(), new SeededRandom(1), CultureInfo.InvariantCulture, null);
        var sys = new Node("System", world.root);
        game = new Node("Game", sys).AddComponent<Game>();
        music = new Node("Music", sys).AddComponent<global::BeatStack.Music>();
        music.BPS = bps;
        music.pitch = pitch;
        ui = new Node("UI", sys).AddComponent<UI>();

        var n = new Node("Notes", world.root);
        lanes = n.AddComponent<UINote>();
        ui.note = lanes;
        lanes.transCenter = Mark(n, "Center", 0);
        lanes.transStartLeft = Mark(n, "StartLeft", -start);
        lanes.transStartRight = Mark(n, "StartRight", start);
        lanes.transEndLeft = Mark(n, "EndLeft", radius);
        lanes.transEndRight = Mark(n, "EndRight", -radius);
        lanes.transGuideLeft = Mark(n, "GuideLeft", 0);
        lanes.transGuideLeft.SetRect(1, 3);
        lanes.transGuideRight = Mark(n, "GuideRight", 0);
        lanes.transGuideRight.SetRect(1, 3);
        lanes.noteLeft = Template(n, "NoteLeft", Def.NOTE_LEFT);
        lanes.noteRight = Template(n, "NoteRight", Def.NOTE_RIGHT);

        lanes.objLight = new Node[2];
        for (int i = 0; i < 2; i++)
        {
            lanes.objLight[i] = new Node("Light" + i, n);
            lanes.objLight[i].AddComponent<UINoteLight>();
            lanes.objLight[i].SetActive(false);
        }

        gauge = new Node("Gauge", world.root);
        lanes.imgFeverGauge = gauge.AddComponent<Image>();
        lanes.imgFeverGauge.fillAmount = 0;
        marker = new Node("Marker", gauge) { localPosition = new Vector3(0, 7, 1) };
        lanes.objEffGauge = marker;

        var effects = new Node("Hits", world.root);
        lanes.hits = new HitGroup[5];
        for (int i = 0; i < 5; i++)
        {
            var g = new Node("Group" + i, effects).AddComponent<HitGroup>();
            var t = new Node("Effect", g.node);
            g.ori = t.AddComponent<HitEffect>();
            t.SetActive(false);
            lanes.hits[i] = g;
        }

        world.Start();
        Frame(); // the lanes start: Init
    }

    static Node Mark(Node parent, string name, float x) => new(name, parent) { localPosition = new Vector3(x, Y, 0) };

    static Note Template(Node parent, string name, int type)
    {
        var t = new Node(name, parent);
        var note = t.AddComponent<Note>();
        note.type = type;
        note.img = t.AddComponent<Image>();
        note.objBreak = new Node("Break", t);
        note.objBreak.AddComponent<Image>();
        note.objBreak.SetActive(false);
        t.SetActive(false);
        return note;
    }

    /// <summary>The singletons are class-wide: leave none of this world's behind for the next test.</summary>
    public void Dispose()
    {
        world.Quit();
        if (UI.inst == ui) UI.inst = null;
        if (Game.inst == game) Game.inst = null;
        if (global::BeatStack.Music.inst == music) global::BeatStack.Music.inst = null;
    }

    public void Frame(double dt = 1.0 / 60) => world.Frame(dt);

    public void Run(double seconds, double dt = 1.0 / 60)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Frame(dt);
    }

    public double Time => world.timeAsDouble;

    /// <summary>Sends a note now, as the beat scheduler does.</summary>
    public Note Send(int type)
    {
        lanes.AddNote(type, (float)world.timeAsDouble);
        var pool = type == Def.NOTE_LEFT ? lanes.noteLeftList : lanes.noteRightList;
        // the note just sent is the last index queued
        var q = type == Def.NOTE_LEFT ? lanes.noteLeftQ : lanes.noteRightQ;
        return pool[q.ToArray()[^1]];
    }

    /// <summary>Puts a note at offset <paramref name="x"/> from the centre along its lane.</summary>
    public void Place(Note note, float x) => note.node.localPosition = new Vector3(x, Y, 0);

    public Vector3 Center => lanes.transCenter.position;

    public int Warnings(string text) => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith(text, StringComparison.Ordinal));
}
