/*
 * Copies the scene's colours into SkiaSharp's type, so drawing code can hand them straight to
 * paints and shaders. Sk does each conversion, and the fields run it once, when the class is
 * initialised. Drawings also call Sk directly for colours passed as arguments, such as a wide
 * button's.
 */
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>The game's colours (<see cref="Scene.Palette"/>) as the painting draws with them.</summary>
public static class Palette
{
    /// <summary>
    /// Alpha goes last and is carried over, so a translucent colour stays translucent.
    /// </summary>
    public static SKColor Sk(this Colour c) => new(c.R, c.G, c.B, c.A);

    public static readonly SKColor Cream = Scene.Palette.Cream.Sk();
    public static readonly SKColor CreamDeep = Scene.Palette.CreamDeep.Sk();
    /// <summary>
    /// Sparkle4 tests for exactly this value and then derives its outline from Lemon.
    /// </summary>
    public static readonly SKColor White = Scene.Palette.White.Sk();
    public static readonly SKColor CookieLight = Scene.Palette.CookieLight.Sk();
    public static readonly SKColor Cookie = Scene.Palette.Cookie.Sk();
    public static readonly SKColor CookieDark = Scene.Palette.CookieDark.Sk();
    public static readonly SKColor Chocolate = Scene.Palette.Chocolate.Sk();
    public static readonly SKColor ChocolateMilk = Scene.Palette.ChocolateMilk.Sk();
    public static readonly SKColor Strawberry = Scene.Palette.Strawberry.Sk();
    public static readonly SKColor Mint = Scene.Palette.Mint.Sk();
    public static readonly SKColor Lemon = Scene.Palette.Lemon.Sk();
    public static readonly SKColor Grape = Scene.Palette.Grape.Sk();
    public static readonly SKColor Orange = Scene.Palette.Orange.Sk();
    public static readonly SKColor Sky = Scene.Palette.Sky.Sk();
    /// <summary>
    /// Glazes the left notes; a sprinkle of exactly the same colour is drawn white so it still
    /// shows.
    /// </summary>
    public static readonly SKColor LeftLane = Scene.Palette.LeftLane.Sk();
    public static readonly SKColor RightLane = Scene.Palette.RightLane.Sk();
    public static readonly SKColor SkyDay = Scene.Palette.SkyDay.Sk();
    public static readonly SKColor SkySunset = Scene.Palette.SkySunset.Sk();
    public static readonly SKColor SkyNight = Scene.Palette.SkyNight.Sk();
    /// <summary>
    /// HitPerfect pairs this with a fixed brown edge, which won't follow a change here.
    /// </summary>
    public static readonly SKColor Perfect = Scene.Palette.Perfect.Sk();
    public static readonly SKColor Great = Scene.Palette.Great.Sk();
    public static readonly SKColor Good = Scene.Palette.Good.Sk();
    /// <summary>
    /// Also tints the failed banner's ribbon, tails and lettering edge.
    /// </summary>
    public static readonly SKColor Bad = Scene.Palette.Bad.Sk();
    public static readonly SKColor Miss = Scene.Palette.Miss.Sk();
    public static readonly SKColor Shadow = Scene.Palette.Shadow.Sk();
    public static readonly SKColor SignInBlue = Scene.Palette.SignInBlue.Sk();
}
