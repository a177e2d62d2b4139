using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// Pictures of the cookie tower: the two lane cookies (seen a little from the side, so that
/// cookies stacked with a 60% overlap read as a tower), their landing puffs and broken
/// pieces, the tower's shadow and the height ruler.
/// </summary>
public static class TowerArt
{
    /// <summary>Strawberry-iced cookie dropped by the left lane.</summary>
    public static Sprite CookieLeft => Pictures.Sprite("cookie_left", 170, 64);
    /// <summary>Mint-iced cookie dropped by the right lane.</summary>
    public static Sprite CookieRight => Pictures.Sprite("cookie_right", 170, 64);
    public static Sprite CrumbsLeft => Pictures.Sprite("crumbs_left", 220, 80);
    public static Sprite CrumbsRight => Pictures.Sprite("crumbs_right", 220, 80);
    public static Sprite CookieBreakLeft => Pictures.Sprite("cookie_break_left", 200, 90);
    public static Sprite CookieBreakRight => Pictures.Sprite("cookie_break_right", 200, 90);
    public static Sprite Shadow => Pictures.Sprite("tower_shadow", 220, 40);
    public static Sprite RulerBar => Pictures.Sprite("ruler_bar", 24, 1200);
    public static Sprite RulerMark => Pictures.Sprite("ruler_mark", 60, 8);
}
