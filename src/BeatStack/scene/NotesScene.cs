using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The two note lanes on one line across the play area, the fever gauge under the top bar
/// and the judgement words over the centre mark.</summary>
/// <remarks>The lanes are mirror images: the right lane's end mark stands JudgeRadius left of the
/// centre and the left lane's the same distance right of it, so both guides and both judge windows
/// measure the same radius. Marks and notes share one parent, whose local x the judgement compares.</remarks>
public static class NotesScene
{
    // the lanes
    const float CenterSize = 130;
    const float StartSize = 60;
    const float GuideHeight = 30;
    const float GuideOpacity = 0.8f;
    const float NoteSize = PlayArt.NoteSize;
    const float LightWidth = 360, LightHeight = 140;
    const float LightOpacity = 0.7f;

    // the fever gauge: across the whole width
    const float GaugeHeight = 28;
    const float MarkerSize = 48;

    // the judgement words stand over the centre mark, clear of the notes
    const float HitY = Layout.LaneY + 115;
    const float WordWidth = 300, WordHeight = 90;
    const float BurstSize = 160;
    const float SparkleSize = 40;

    static readonly Color LeftTint = Tint(Palette.LeftLane);
    static readonly Color RightTint = Tint(Palette.RightLane);
    static readonly Color PerfectTint = Tint(Palette.Perfect);
    static readonly Color GreatTint = Tint(Palette.Great);
    static readonly Color GoodTint = Tint(Palette.Good);

    static Color Tint(Colour c) => c.ToColor();

    public static void Build(SceneRefs refs)
    {
        BuildGauge(refs.canvas, out var gaugeFill, out var marker);
        refs.gauge = gaugeFill.node.Parent;

        var root = new Node("Notes", refs.canvas);
        var lanes = root.AddComponent<UINote>();
        lanes.imgFeverGauge = gaugeFill;
        lanes.objEffGauge = marker;

        // lights first, so the guides, marks and notes are drawn over their glow
        lanes.objLight = new[]
        {
            Light(root, "LightLeft", -LightWidth / 2, LeftTint),
            Light(root, "LightRight", LightWidth / 2, RightTint),
        };

        // each guide grows from the centre toward its lane's start mark
        lanes.transGuideLeft = Guide(root, "GuideLeft", new Vector2(1, 0.5f), LeftTint);
        lanes.transGuideRight = Guide(root, "GuideRight", new Vector2(0, 0.5f), RightTint);

        lanes.transStartLeft = Mark(root, "StartLeft", -Layout.StartX, PlayArt.StartMark, StartSize, LeftTint);
        lanes.transStartRight = Mark(root, "StartRight", Layout.StartX, PlayArt.StartMark, StartSize, RightTint);
        lanes.transEndLeft = Mark(root, "EndLeft", Layout.CenterX + Layout.JudgeRadius, null, 0, Color.white);
        lanes.transEndRight = Mark(root, "EndRight", Layout.CenterX - Layout.JudgeRadius, null, 0, Color.white);
        lanes.transCenter = Mark(root, "Center", Layout.CenterX, PlayArt.CenterMark, CenterSize, Color.white);

        lanes.noteLeft = NoteTemplate(root, "NoteLeft", Def.NOTE_LEFT, -Layout.StartX, PlayArt.NoteLeft, PlayArt.NoteLeftBreak);
        lanes.noteRight = NoteTemplate(root, "NoteRight", Def.NOTE_RIGHT, Layout.StartX, PlayArt.NoteRight, PlayArt.NoteRightBreak);

        // the words come after the lanes, so a flash is drawn over the notes flying through it
        var hitRoot = new Node("HitEffects", refs.canvas) { localPosition = new Vector3(Layout.CenterX, HitY, 0) };
        // all five groups' words share this place: a newer word sends the one before it away
        var words = hitRoot.AddComponent<HitWords>();
        lanes.hits = new[]
        {
            Group(hitRoot, "Miss", PlayArt.HitMiss, MissAnimation(), null, words),
            Group(hitRoot, "Bad", PlayArt.HitBad, BadAnimation(), null, words),
            Group(hitRoot, "Good", PlayArt.HitGood, GoodAnimation(), GoodTint, words),
            Group(hitRoot, "Great", PlayArt.HitGreat, GreatAnimation(), GreatTint, words),
            Group(hitRoot, "Perfect", PlayArt.HitPerfect, PerfectAnimation(), PerfectTint, words),
        };

        refs.note = lanes;
    }

    static void BuildGauge(Node canvas, out Image fill, out Node marker)
    {
        // the gauge node is in canvas pixels with x 0 at the screen centre: the marker's x is W × value − W/2
        var gauge = new Node("FeverGauge", canvas) { localPosition = new Vector3(0, Layout.GaugeY, 0) };
        gauge.SetRect(Layout.CanvasWidth, GaugeHeight);
        gauge.AddComponent<Image>().sprite = PlayArt.GaugeBack;

        var fillNode = new Node("Fill", gauge);
        fillNode.SetRect(Layout.CanvasWidth, GaugeHeight);
        fill = fillNode.AddComponent<Image>();
        fill.sprite = PlayArt.GaugeFill;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;

        marker = new Node("Marker", gauge) { localPosition = new Vector3(-Layout.CanvasWidth / 2, 0, 0) };
        marker.SetRect(MarkerSize, MarkerSize);
        marker.AddComponent<Image>().sprite = PlayArt.GaugeMarker;
        marker.SetActive(false);
    }

    static Node Mark(Node parent, string name, float x, Sprite sprite, float size, Color tint)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, Layout.LaneY, 0) };
        if (sprite != null)
        {
            n.SetRect(size, size);
            var img = n.AddComponent<Image>();
            img.sprite = sprite;
            img.color = tint;
        }
        return n;
    }

    static Node Guide(Node parent, string name, Vector2 pivot, Color tint)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(Layout.CenterX, Layout.LaneY, 0) };
        // the width is the lane's judge window, set by the lanes when they start
        n.SetRect(Layout.JudgeRadius, GuideHeight, pivot);
        var img = n.AddComponent<Image>();
        img.sprite = PlayArt.GuideBar;
        img.color = tint.WithAlpha(GuideOpacity);
        return n;
    }

    static Node Light(Node parent, string name, float x, Color tint)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, Layout.LaneY, 0) };
        n.SetRect(LightWidth, LightHeight);
        var img = n.AddComponent<Image>();
        img.sprite = PlayArt.LaneLight;
        img.color = tint.WithAlpha(LightOpacity);
        n.AddComponent<UINoteLight>();
        n.SetActive(false);
        return n;
    }

    static Note NoteTemplate(Node parent, string name, int type, float x, Sprite picture, Sprite broken)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, Layout.LaneY, 0) };
        n.SetRect(NoteSize, NoteSize);
        var note = n.AddComponent<Note>();
        note.type = type;
        note.img = n.AddComponent<Image>();
        note.img.sprite = picture;

        var brk = new Node("Break", n);
        brk.SetRect(NoteSize, NoteSize);
        brk.AddComponent<Image>().sprite = broken;
        brk.SetActive(false);
        note.objBreak = brk;

        n.SetActive(false);
        return note;
    }

    // ---------------------------------------------------------------- hit effects

    /// <summary>A group with its hidden template: the word, and for the good judgements a burst
    /// behind it and sparkles flying out, tinted in the judgement's colour.</summary>
    static HitGroup Group(Node parent, string name, Sprite word, AnimatorController anim, Color? tint, HitWords words)
    {
        var g = new Node(name, parent).AddComponent<HitGroup>();
        var t = new Node("Effect", g.node);
        t.SetRect(WordWidth, WordHeight);
        if (tint is Color c)
        {
            var burst = new Node("Burst", t);
            burst.SetRect(BurstSize, BurstSize);
            var bi = burst.AddComponent<Image>();
            bi.sprite = PlayArt.HitBurst;
            bi.color = c.WithAlpha(0.85f);
            for (int i = 0; i < Sparkles.Length; i++)
            {
                var s = new Node("Sparkle" + i, t);
                s.SetRect(SparkleSize, SparkleSize);
                var si = s.AddComponent<Image>();
                si.sprite = PlayArt.Sparkle;
                si.color = i % 2 == 0 ? Color.white : c;
            }
        }
        var w = new Node("Word", t);
        w.SetRect(WordWidth, WordHeight);
        w.AddComponent<Image>().sprite = word;

        t.AddComponent<Animator>().controller = anim;
        g.ori = t.AddComponent<HitEffect>();
        // after the animator, whose opacity it scales down while the word makes way
        t.AddComponent<HitYield>().words = words;
        t.SetActive(false);
        return g;
    }

    /// <summary>Where the sparkles fly to, from the word's middle.</summary>
    static readonly Vector2[] Sparkles =
    {
        new(-150, 40), new(150, 46), new(-120, -44), new(130, -40),
    };

    // Every animation is over well within the 1.2 s an effect stays shown: the word pops, rises
    // and fades quickly, so the flash of the next hit never stands on a crowd of old ones.

    static AnimatorController PerfectAnimation()
    {
        var tracks = new List<AnimTrack>
        {
            Track("Word", AnimProperty.Scale, new[] { 0f, 0.08f, 0.18f, 0.26f }, new[] { 0.3f, 1.4f, 0.92f, 1.04f }),
            Track("Word", AnimProperty.OffsetY, new[] { 0f, 0.25f, 0.75f }, new[] { 0f, 0f, 30f }),
            Track("", AnimProperty.Opacity, new[] { 0f, 0.4f, 0.75f }, new[] { 1f, 1f, 0f }),
            Track("Burst", AnimProperty.Scale, new[] { 0f, 0.3f, 0.45f }, new[] { 0.3f, 1.9f, 2.2f }),
            Track("Burst", AnimProperty.Opacity, new[] { 0f, 0.1f, 0.45f }, new[] { 0f, 1f, 0f }),
        };
        AddSparkles(tracks, 0.04f, 0.6f, 1f);
        return OneShot("Perfect", 0.75f, tracks.ToArray());
    }

    static AnimatorController GreatAnimation()
    {
        var tracks = new List<AnimTrack>
        {
            Track("Word", AnimProperty.Scale, new[] { 0f, 0.09f, 0.2f }, new[] { 0.4f, 1.22f, 1f }),
            Track("Word", AnimProperty.OffsetY, new[] { 0f, 0.22f, 0.7f }, new[] { 0f, 0f, 26f }),
            Track("", AnimProperty.Opacity, new[] { 0f, 0.38f, 0.7f }, new[] { 1f, 1f, 0f }),
            Track("Burst", AnimProperty.Scale, new[] { 0f, 0.32f }, new[] { 0.4f, 1.5f }),
            Track("Burst", AnimProperty.Opacity, new[] { 0f, 0.08f, 0.36f }, new[] { 0f, 0.8f, 0f }),
        };
        AddSparkles(tracks, 0.04f, 0.5f, 0.75f);
        return OneShot("Great", 0.7f, tracks.ToArray());
    }

    static AnimatorController GoodAnimation() => OneShot("Good", 0.65f,
        Track("Word", AnimProperty.Scale, new[] { 0f, 0.09f, 0.18f }, new[] { 0.6f, 1.12f, 1f }),
        Track("Word", AnimProperty.OffsetY, new[] { 0f, 0.2f, 0.65f }, new[] { 0f, 0f, 22f }),
        Track("", AnimProperty.Opacity, new[] { 0f, 0.35f, 0.65f }, new[] { 1f, 1f, 0f }),
        Track("Burst", AnimProperty.Scale, new[] { 0f, 0.28f }, new[] { 0.5f, 1.1f }),
        Track("Burst", AnimProperty.Opacity, new[] { 0f, 0.07f, 0.28f }, new[] { 0f, 0.5f, 0f }),
        // the sparkles stay hidden: a good hit is a plain pop
        Track("Sparkle0", AnimProperty.Opacity, new[] { 0f }, new[] { 0f }),
        Track("Sparkle1", AnimProperty.Opacity, new[] { 0f }, new[] { 0f }),
        Track("Sparkle2", AnimProperty.Opacity, new[] { 0f }, new[] { 0f }),
        Track("Sparkle3", AnimProperty.Opacity, new[] { 0f }, new[] { 0f }));

    // the poor judgements do not pop: BAD sinks a little, MISS shakes and drops
    static AnimatorController BadAnimation() => OneShot("Bad", 0.6f,
        Track("Word", AnimProperty.Scale, new[] { 0f, 0.1f }, new[] { 0.85f, 1f }),
        Track("Word", AnimProperty.OffsetY, new[] { 0f, 0.6f }, new[] { 0f, -16f }),
        Track("", AnimProperty.Opacity, new[] { 0f, 0.3f, 0.6f }, new[] { 1f, 1f, 0f }));

    static AnimatorController MissAnimation() => OneShot("Miss", 0.75f,
        Track("Word", AnimProperty.OffsetX, new[] { 0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f }, new[] { 0f, -10f, 9f, -7f, 5f, 0f }),
        Track("Word", AnimProperty.OffsetY, new[] { 0f, 0.25f, 0.75f }, new[] { 0f, -6f, -40f }),
        Track("", AnimProperty.Opacity, new[] { 0f, 0.35f, 0.75f }, new[] { 1f, 0.9f, 0f }));

    static void AddSparkles(List<AnimTrack> tracks, float start, float end, float reach)
    {
        for (int i = 0; i < Sparkles.Length; i++)
        {
            var to = Sparkles[i] * reach * 0.7f;
            string path = "Sparkle" + i;
            float s = start + i * 0.03f;
            tracks.Add(Track(path, AnimProperty.OffsetX, new[] { 0f, s, end }, new[] { 0f, 0f, to.X }));
            tracks.Add(Track(path, AnimProperty.OffsetY, new[] { 0f, s, end }, new[] { 0f, 0f, to.Y }));
            tracks.Add(Track(path, AnimProperty.Scale, new[] { 0f, s, s + 0.12f, end }, new[] { 0f, 0f, 1.2f, 0.4f }));
            tracks.Add(Track(path, AnimProperty.Opacity, new[] { 0f, s, end * 0.8f, end }, new[] { 0f, 1f, 1f, 0f }));
        }
    }

    static AnimatorController OneShot(string name, float length, params AnimTrack[] tracks)
    {
        var c = new AnimatorController { name = name };
        c.states.Add(new AnimState { name = name, length = length, loop = false, tracks = tracks });
        return c;
    }

    static AnimTrack Track(string path, AnimProperty p, float[] times, float[] values) =>
        new() { path = path, property = p, times = times, values = values };
}
