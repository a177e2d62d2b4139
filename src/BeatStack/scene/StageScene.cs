using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The stage behind everything: a backdrop per stage (sky, mountain with clouds and a
/// floating decoration above it) and the mascot beside the tower.</summary>
public static class StageScene
{
    // The mountain hangs from the scrolling backdrop node, which stands at the tower's bottom; its
    // picture reaches down to the screen's bottom edge at the start.
    const float MountainWidth = 720;
    const float MountainHeight = 520;
    const float ScreenBottom = -Layout.CanvasHeight / 2;
    static readonly float MountainPivotY = (Layout.TowerBottomY - ScreenBottom) / MountainHeight;

    // Clouds above the mountain, in canvas pixels from the tower's bottom line: the first few are in
    // view at the start, the higher ones come down into view as the tower grows.
    static readonly (float x, float y, float scale)[] Clouds =
    {
        (-230, 760, 1.0f), (210, 980, 0.8f), (-120, 1240, 1.15f), (240, 1480, 0.9f),
        (-250, 1720, 1.0f), (110, 1960, 1.1f), (-60, 2240, 0.9f), (230, 2520, 1.0f), (-200, 2800, 1.1f),
    };
    const float CloudWidth = 200, CloudHeight = 90;
    static readonly string[] CloudTint = { "#FFFFFF", "#FFE6DA", "#9EA2D6" };
    static readonly float[] CloudOpacity = { 0.95f, 0.9f, 0.75f };

    /// <summary>The balloon, kite or shooting star, high enough that it shows only on a tall tower.</summary>
    static readonly Vector2[] DecorationAt = { new(190, 1560), new(-200, 1640), new(170, 1720) };
    const float DecorationSize = 180;

    // the mascot stands on the ground left of the tower
    const float MascotWidth = 200, MascotHeight = 218;

    public static void Build(SceneRefs refs)
    {
        var root = new Node("Stage", refs.canvas);
        root.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var background = root.AddComponent<BackGround>();
        refs.stageRoot = root;
        refs.background = background;

        var objs = new ObjBG[StageArt.StageCount];
        for (int i = 0; i < objs.Length; i++)
        {
            objs[i] = BuildStage(root, i);
            objs[i].node.SetActive(i == 0);
        }
        background.objs = objs;

        // one mascot for every stage: it stays where it is when the stage changes
        var mascot = BuildMascot(root);
        foreach (var o in objs) o.character = mascot;
        refs.mascot = mascot.node;
    }

    static ObjBG BuildStage(Node root, int stage)
    {
        var node = new Node($"Stage{stage}", root);
        node.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var obj = node.AddComponent<ObjBG>();

        var sky = new Node("Sky", node);
        sky.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        sky.AddComponent<Image>().sprite = StageArt.Sky(stage);

        var mountain = new Node("Mountain", node) { localPosition = new Vector3(Layout.TowerX, Layout.TowerBottomY, 0) };
        mountain.SetRect(MountainWidth, MountainHeight, new Vector2(0.5f, MountainPivotY));
        mountain.AddComponent<Image>().sprite = StageArt.Mountain(stage);
        obj.transMountain = mountain;

        var tint = Color.Hex(CloudTint[stage], CloudOpacity[stage]);
        for (int i = 0; i < Clouds.Length; i++)
        {
            var (x, y, scale) = Clouds[i];
            var cloud = new Node($"Cloud{i}", mountain) { localPosition = new Vector3(x, y, 0), localScale = scale };
            cloud.SetRect(CloudWidth, CloudHeight);
            var img = cloud.AddComponent<Image>();
            img.sprite = StageArt.Cloud;
            img.color = tint;
        }

        var deco = new Node("Decoration", mountain) { localPosition = new Vector3(DecorationAt[stage], 0) };
        deco.SetRect(DecorationSize, DecorationSize);
        deco.AddComponent<Image>().sprite = StageArt.Decoration(stage);
        return obj;
    }

    static Character BuildMascot(Node root)
    {
        var node = new Node("Mascot", root) { localPosition = new Vector3(Layout.MascotX, Layout.MascotY - MascotHeight / 2, 0) };
        // the feet are the pivot, so a squash keeps them on the ground
        node.SetRect(MascotWidth, MascotHeight, new Vector2(0.5f, 0));
        node.AddComponent<Image>().sprite = StageArt.MascotIdle;
        var anim = node.AddComponent<Animator>();
        anim.controller = MascotController();
        var character = node.AddComponent<Character>();
        character.anim = anim;
        return character;
    }

    /// <summary>Idle: a slow breathing bob. "COMBO": a happy hop that settles back to idle.
    /// "FEVER": a quick dance for as long as the flag is up.</summary>
    static AnimatorController MascotController()
    {
        var c = new AnimatorController { name = "Mascot" };
        c.parameters[Def.CHARACTER_COMBO] = ParamKind.Trigger;
        c.parameters[Def.CHARACTER_FEVER] = ParamKind.Bool;

        c.states.Add(new AnimState
        {
            name = "Idle", length = 1.6f, loop = true,
            tracks = new[]
            {
                Sprites(StageArt.MascotIdle),
                Track(AnimProperty.OffsetY, new[] { 0f, 0.8f, 1.6f }, new[] { 0f, 7f, 0f }),
                Track(AnimProperty.Scale, new[] { 0f, 0.8f, 1.6f }, new[] { 1f, 1.02f, 1f }),
            },
        });
        c.states.Add(new AnimState
        {
            name = "Happy", length = 0.6f,
            tracks = new[]
            {
                Sprites(StageArt.MascotHappy),
                Track(AnimProperty.OffsetY, new[] { 0f, 0.08f, 0.3f, 0.52f, 0.6f }, new[] { 0f, 0f, 44f, 0f, 0f }),
                Track(AnimProperty.Scale, new[] { 0f, 0.08f, 0.22f, 0.52f, 0.58f, 0.6f }, new[] { 1f, 0.9f, 1.08f, 1f, 0.94f, 1f }),
            },
        });
        c.states.Add(new AnimState
        {
            name = "Fever", length = 0.5f, loop = true,
            tracks = new[]
            {
                Sprites(StageArt.MascotFever),
                Track(AnimProperty.OffsetY, new[] { 0f, 0.05f, 0.25f, 0.45f, 0.5f }, new[] { 0f, 0f, 30f, 0f, 0f }),
                Track(AnimProperty.Scale, new[] { 0f, 0.05f, 0.15f, 0.45f, 0.5f }, new[] { 0.93f, 0.93f, 1.06f, 1f, 0.93f }),
            },
        });

        c.transitions.Add(new AnimTransition { from = null, to = "Fever", conditions = new[] { Bool(Def.CHARACTER_FEVER, true) } });
        c.transitions.Add(new AnimTransition { from = "Fever", to = "Idle", conditions = new[] { Bool(Def.CHARACTER_FEVER, false) } });
        c.transitions.Add(new AnimTransition { from = "Idle", to = "Happy", conditions = new[] { Trigger(Def.CHARACTER_COMBO) } });
        // another good tap while cheering starts the hop again
        c.transitions.Add(new AnimTransition { from = "Happy", to = "Happy", conditions = new[] { Trigger(Def.CHARACTER_COMBO) } });
        c.transitions.Add(new AnimTransition { from = "Happy", to = "Idle", atEnd = true });
        return c;
    }

    static AnimTrack Sprites(Sprite s) => new() { property = AnimProperty.Sprite, times = new[] { 0f }, sprites = new[] { s } };

    static AnimTrack Track(AnimProperty p, float[] times, float[] values) => new() { property = p, times = times, values = values };

    static AnimCondition Bool(string name, bool value) => new() { param = name, kind = ParamKind.Bool, value = value ? 1 : 0 };

    static AnimCondition Trigger(string name) => new() { param = name, kind = ParamKind.Trigger };
}
