using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The sides of a landscape window: cards of the game's art beside the canvas, drawn
/// over the bars, with the play's figures and the board's top places.</summary>
public static class SidesScene
{
    const float PanelW = 520, PanelH = 760, PanelY = 60;

    public static SidePanels Build(SceneRefs refs)
    {
        // drawn under every panel of the canvas would be wrong: they lie beside it, so order does not matter
        var holder = new Node("Sides", refs.canvas) { besideCanvas = true };
        var sides = holder.AddComponent<SidePanels>();
        sides.panelWidth = PanelW;

        sides.left = Card("Left", holder);
        Caption(sides.left, "SCORE", 270);
        sides.txtScore = Value(sides.left, 205, 64);
        Caption(sides.left, "COMBO", 110);
        sides.txtCombo = Value(sides.left, 50, 56);
        Caption(sides.left, "FEVER", -50);
        SceneKit.Picture("GaugeBack", sides.left, PlayArt.GaugeBack, 0, -110, PanelW - 100, 28);
        var fill = SceneKit.Picture("GaugeFill", sides.left, PlayArt.GaugeFill, 0, -110, PanelW - 100, 28).GetComponent<Image>();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        sides.imgGauge = fill;

        sides.right = Card("Right", holder);
        Caption(sides.right, "BEST", 270);
        sides.txtBest = Value(sides.right, 205, 60);
        Caption(sides.right, "TOP OF THE BOARD", 110);
        var top = SceneKit.Label("Top", sides.right, "", 0, -90, PanelW - 70, 30, ScreensKit.Ink);
        top.node.SetRect(PanelW - 70, 320);
        top.richText = false; // names come from other players
        sides.txtTop = top;

        sides.left.SetActive(false);
        sides.right.SetActive(false);
        return sides;
    }

    static Node Card(string name, Node holder)
    {
        var n = new Node(name, holder) { localPosition = new System.Numerics.Vector3(0, PanelY, 0) };
        n.SetRect(PanelW, PanelH);
        SceneKit.Picture("Card", n, PlayArt.PanelCard, 0, 0, PanelW, PanelH);
        return n;
    }

    static void Caption(Node card, string text, float y) =>
        Localized.Of(SceneKit.Label("Caption" + text, card, text, 0, y, PanelW - 80, 32, ScreensKit.InkSoft));

    static Text Value(Node card, float y, float size) =>
        SceneKit.Label("Value" + y, card, "0", 0, y, PanelW - 80, size, ScreensKit.Ink);
}
