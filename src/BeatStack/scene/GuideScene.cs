using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>What guides a new player and keeps the panels clear: the key hints over the two
/// halves, the count into a game over the lobby, and the shade that fades the play's controls
/// and the mascot out under a panel.</summary>
public static class GuideScene
{
    // the halves as the tap areas have them: from the bottom edge up to just under the gauge
    const float HalfTop = 450, HalfBottom = -Layout.CanvasHeight / 2;
    const float HalfX = Layout.CanvasWidth / 4;
    const float HalfOpacity = 0.3f;
    const float CardY = 100;
    const float DividerOpacity = 0.7f;

    /// <summary>The count stands over the lanes and above the lobby's best score, which it would hide.</summary>
    public const float CountY = Layout.LaneY + 110;

    /// <summary>The key hints, under the lanes in drawing order, so notes fly over them.</summary>
    public static void BuildHints(SceneRefs refs)
    {
        var root = new Node("KeyHints", refs.canvas);
        var hints = root.AddComponent<KeyHints>();
        hints.objHints = root;
        refs.keyHints = hints;
        root.opacity = 0;

        float height = HalfTop - HalfBottom, cy = (HalfTop + HalfBottom) / 2;
        Half(root, "HalfLeft", -HalfX, cy, height, Palette.LeftLane);
        Half(root, "HalfRight", HalfX, cy, height, Palette.RightLane);
        var divider = SceneKit.Picture("Divider", root, GuideArt.HalfDivider, 0, cy, GuideArt.HalfDivider.width, height);
        divider.GetComponent<Image>().color = Color.white.WithAlpha(DividerOpacity);
        LocalizedPicture.Of(SceneKit.Picture("CardLeft", root, GuideArt.HintLeft, -HalfX, CardY), GuideArt.HintLeftIn);
        LocalizedPicture.Of(SceneKit.Picture("CardRight", root, GuideArt.HintRight, HalfX, CardY), GuideArt.HintRightIn);

        // F1 anywhere: no rectangle, so the button takes its key and never a press
        var f1 = new Node("Toggle", root).AddComponent<Button>();
        f1.onClick = hints.Toggle;
        f1.keys = new[] { Key.F1 };
    }

    static void Half(Node parent, string name, float x, float y, float height, Colour c)
    {
        var n = SceneKit.Picture(name, parent, PlayArt.PressGlow, x, y, Layout.CanvasWidth / 2, height);
        n.GetComponent<Image>().color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, HalfOpacity);
    }

    /// <summary>The count, over the panels, and the shade that clears the play under them.</summary>
    public static void BuildLeadIn(SceneRefs refs)
    {
        var root = new Node("LeadIn", refs.canvas);
        var leadIn = root.AddComponent<LeadIn>();
        leadIn.sprCount = GuideArt.Count;
        leadIn.countIn = GuideArt.CountIn;
        var count = SceneKit.Picture("Count", root, leadIn.sprCount[0], 0, CountY, GuideArt.CountWidth, GuideArt.CountHeight);
        count.opacity = 0;
        leadIn.imgCount = count.GetComponent<Image>();
        leadIn.objLobby = refs.uiStart?.node;
        refs.leadIn = leadIn;
        if (refs.uiStart != null) refs.uiStart.leadIn = leadIn;
        if (refs.keyHints != null) refs.keyHints.leadIn = leadIn;

        var shade = new Node("PanelShade", refs.canvas).AddComponent<PanelShade>();
        shade.panels = new[] { refs.uiStart?.node, refs.result?.node, refs.uiRank?.node };
        shade.covered = new[] { refs.uiGame?.txtScore?.node, refs.pauseButton, refs.gauge, refs.mascot };
    }
}
