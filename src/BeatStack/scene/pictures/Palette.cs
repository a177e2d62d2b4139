namespace BeatStack.Scene;

/// <summary>The game's colours: baked cookies on cream, candy accents, skies by stage. The
/// painting draws with these, and the scene tints with them.</summary>
public static class Palette
{
    public static readonly Colour Cream = new(0xFF, 0xF3, 0xE0);
    public static readonly Colour CreamDeep = new(0xF7, 0xE0, 0xC0);
    public static readonly Colour White = new(0xFF, 0xFF, 0xFF);

    // Baked cookie, from the pale top to the well-baked rim.
    public static readonly Colour CookieLight = new(0xF5, 0xC2, 0x6B);
    public static readonly Colour Cookie = new(0xDE, 0x9E, 0x4C);
    public static readonly Colour CookieDark = new(0xC2, 0x7B, 0x2E);
    public static readonly Colour Chocolate = new(0x4A, 0x2A, 0x12);
    public static readonly Colour ChocolateMilk = new(0x7A, 0x4A, 0x28);

    // Candy accents: each lane has its own flavour.
    public static readonly Colour Strawberry = new(0xFF, 0x6B, 0x8A);
    public static readonly Colour Mint = new(0x3F, 0xC8, 0xA8);
    public static readonly Colour Lemon = new(0xFF, 0xD9, 0x4A);
    public static readonly Colour Grape = new(0xA8, 0x7B, 0xE8);
    public static readonly Colour Orange = new(0xFF, 0xA0, 0x3C);
    public static readonly Colour Sky = new(0x6C, 0xB8, 0xF5);
    public static readonly Colour LeftLane = Strawberry;
    public static readonly Colour RightLane = Mint;

    // Skies through the stages.
    public static readonly Colour SkyDay = new(0x7E, 0xC8, 0xF0);
    public static readonly Colour SkySunset = new(0xFF, 0x9E, 0x6B);
    public static readonly Colour SkyNight = new(0x2B, 0x2D, 0x5C);

    // Judgements read by colour as well as by word.
    public static readonly Colour Perfect = new(0xFF, 0xC4, 0x1F);
    public static readonly Colour Great = new(0xFF, 0x5C, 0xA8);
    public static readonly Colour Good = new(0x5C, 0xC8, 0x4A);
    public static readonly Colour Bad = new(0x6A, 0x7C, 0x9C);
    public static readonly Colour Miss = new(0x9C, 0x9C, 0xA0);

    /// <summary>Soft brown used for drop shadows, so shadows stay warm.</summary>
    public static readonly Colour Shadow = new(0x4A, 0x2A, 0x12, 0x55);

    /// <summary>The sign-in button's blue.</summary>
    public static readonly Colour SignInBlue = new(0x5A, 0x8C, 0xE6);
}
