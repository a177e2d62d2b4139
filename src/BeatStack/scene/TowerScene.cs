using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The cookie tower in the middle of the play area, the scrolling backdrop node and the
/// height ruler that rides on it.</summary>
public static class TowerScene
{
    // A cookie is its picture at one and a half size; the tower's step is 0.4 of its height.
    const float CookieWidth = 255, CookieHeight = 96;
    const float CrumbsWidth = 330, CrumbsHeight = 120;
    /// <summary>The puff's base sits at the cookie's lower rim.</summary>
    const float CrumbsY = -20;
    const float BrokenWidth = 300, BrokenHeight = 135;
    const float ShadowWidth = 330, ShadowHeight = 60;
    /// <summary>The shadow's middle, above the tower's bottom line, under the first cookie's rim.</summary>
    const float ShadowY = 4;

    // the ruler: a strip from the ground up, a mark every MarkSpacing pixels, unit millimetres a mark
    const float RulerBarWidth = 24, RulerBarHeight = 1200;
    const int RulerBars = 8;
    /// <summary>The strip in the bar picture stops this far from its ends; the bars are stacked strip to strip.</summary>
    const float RulerBarEnd = 2;
    const float MarkSpacing = 200;
    const float MarkWidth = 60, MarkHeight = 8;
    const float LabelWidth = 130, LabelHeight = 36, LabelGap = 6;
    const float LabelSize = 26;
    const int RulerUnit = 15;

    public static void Build(SceneRefs refs)
    {
        var root = new Node("Tower", refs.canvas);
        var tower = root.AddComponent<UICookie>();

        // A cookie rests at its tower height counted from the bottom's world height, which is a
        // world value compared with local ones. Raising the bottom node by that world height (in
        // canvas pixels) makes the n-th cookie rest exactly n steps above the tower's bottom line.
        float scale = refs.canvas.lossyScale;
        float bottomY = Layout.TowerBottomY / (1 + scale);
        var bottom = new Node("Bottom", root) { localPosition = new Vector3(Layout.TowerX, bottomY, 0) };
        tower.transBottom = bottom;
        float line = Layout.TowerBottomY - bottomY; // the bottom line in the bottom's own space

        var shadow = new Node("Shadow", bottom) { localPosition = new Vector3(0, line + ShadowY, 0) };
        shadow.SetRect(ShadowWidth, ShadowHeight);
        shadow.AddComponent<Image>().sprite = TowerArt.Shadow;
        tower.objShadow = shadow;

        tower.cookieLeft = BuildCookie(root, "CookieLeft", TowerArt.CookieLeft, TowerArt.CrumbsLeft, TowerArt.CookieBreakLeft);
        tower.cookieRight = BuildCookie(root, "CookieRight", TowerArt.CookieRight, TowerArt.CrumbsRight, TowerArt.CookieBreakRight);

        // The scrolling backdrop node stands on the tower's bottom line; the mountain follows it. It
        // comes after the tower so the ruler's labels are never hidden behind a wide cookie.
        var scroll = new Node("ScrollBG", root) { localPosition = new Vector3(Layout.TowerX, Layout.TowerBottomY, 0) };
        refs.transBG = scroll;
        var ruler = BuildRuler(scroll);
        refs.height = ruler;
        tower.bar = ruler;
        refs.cookie = tower;
    }

    static Cookie BuildCookie(Node root, string name, Sprite picture, Sprite crumbs, Sprite broken)
    {
        var node = new Node(name, root) { localPosition = new Vector3(Layout.TowerX, Layout.LaneY, 0) };
        node.SetRect(CookieWidth, CookieHeight);
        var cookie = node.AddComponent<Cookie>();

        var eff = new Node("Eff", node) { localPosition = new Vector3(0, CrumbsY, 0) };
        eff.SetRect(CrumbsWidth, CrumbsHeight);
        eff.AddComponent<Image>().sprite = crumbs;
        eff.AddComponent<Animator>().controller = OneShot("Puff", 0.45f,
            Track(AnimProperty.Scale, new[] { 0f, 0.1f, 0.45f }, new[] { 0.5f, 1f, 1.15f }),
            Track(AnimProperty.Opacity, new[] { 0f, 0.15f, 0.45f }, new[] { 1f, 1f, 0f }));
        eff.SetActive(false);
        cookie.objEff = eff;

        // the puff comes out from under the cookie, the pieces fly in front of it
        var img = new Node("Img", node);
        img.SetRect(CookieWidth, CookieHeight);
        img.AddComponent<Image>().sprite = picture;
        cookie.img = img;

        var brake = new Node("Brake", node);
        brake.SetRect(BrokenWidth, BrokenHeight);
        brake.AddComponent<Image>().sprite = broken;
        brake.AddComponent<Animator>().controller = OneShot("Crumble", 0.8f,
            Track(AnimProperty.Scale, new[] { 0f, 0.1f, 0.8f }, new[] { 0.85f, 1.05f, 1.1f }),
            Track(AnimProperty.OffsetY, new[] { 0f, 0.3f, 0.8f }, new[] { 0f, -6f, -80f }),
            Track(AnimProperty.Opacity, new[] { 0f, 0.35f, 0.8f }, new[] { 1f, 1f, 0f }));
        brake.SetActive(false);
        cookie.objBrake = brake;

        node.SetActive(false);
        return cookie;
    }

    static UIHeight BuildRuler(Node scroll)
    {
        var node = new Node("Ruler", scroll) { localPosition = new Vector3(Layout.RulerX, 0, 0) };
        var ruler = node.AddComponent<UIHeight>();
        ruler.unit = RulerUnit;

        // the strip reaches far above the screen, so the marks always stand on it
        for (int i = 0; i < RulerBars; i++)
        {
            var bar = new Node($"Bar{i}", node) { localPosition = new Vector3(0, i * (RulerBarHeight - 2 * RulerBarEnd), 0) };
            bar.SetRect(RulerBarWidth, RulerBarHeight, new Vector2(0.5f, 0));
            bar.AddComponent<Image>().sprite = TowerArt.RulerBar;
        }

        var mark = new Node("Mark", node) { localPosition = new Vector3(0, MarkSpacing, 0) };
        mark.SetRect(MarkWidth, MarkHeight);
        mark.AddComponent<Image>().sprite = TowerArt.RulerMark;
        var label = new Node("Label", mark) { localPosition = new Vector3(-MarkWidth / 2 - LabelGap, 0, 0) };
        label.SetRect(LabelWidth, LabelHeight, new Vector2(1, 0.5f));
        var txt = label.AddComponent<Text>();
        txt.text = RulerUnit + "mm";
        txt.fontSize = LabelSize;
        txt.alignment = TextAlign.Right;
        txt.color = Color.Hex("#4A2A12");
        txt.outlineColor = Color.Hex("#FFF3E0");
        txt.outlineWidth = 3;
        var heightBar = mark.AddComponent<HeightBar>();
        heightBar.txt = txt;
        mark.SetActive(false);
        ruler.bar = heightBar;
        return ruler;
    }

    static AnimatorController OneShot(string name, float length, params AnimTrack[] tracks)
    {
        var c = new AnimatorController { name = name };
        c.states.Add(new AnimState { name = name, length = length, loop = false, tracks = tracks });
        return c;
    }

    static AnimTrack Track(AnimProperty p, float[] times, float[] values) => new() { property = p, times = times, values = values };
}
