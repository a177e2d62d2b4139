using SkiaSharp;

namespace BeatStack.Scene;

/// <summary>The game's colours: baked cookies on cream, candy accents, skies by stage.</summary>
public static class Palette
{
    public static readonly SKColor Cream = new(0xFF, 0xF3, 0xE0);
    public static readonly SKColor CreamDeep = new(0xF7, 0xE0, 0xC0);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);

    // Baked cookie, from the pale top to the well-baked rim.
    public static readonly SKColor CookieLight = new(0xF5, 0xC2, 0x6B);
    public static readonly SKColor Cookie = new(0xDE, 0x9E, 0x4C);
    public static readonly SKColor CookieDark = new(0xC2, 0x7B, 0x2E);
    public static readonly SKColor Chocolate = new(0x4A, 0x2A, 0x12);
    public static readonly SKColor ChocolateMilk = new(0x7A, 0x4A, 0x28);

    // Candy accents: each lane has its own flavour.
    public static readonly SKColor Strawberry = new(0xFF, 0x6B, 0x8A);
    public static readonly SKColor Mint = new(0x3F, 0xC8, 0xA8);
    public static readonly SKColor Lemon = new(0xFF, 0xD9, 0x4A);
    public static readonly SKColor Grape = new(0xA8, 0x7B, 0xE8);
    public static readonly SKColor Orange = new(0xFF, 0xA0, 0x3C);
    public static readonly SKColor Sky = new(0x6C, 0xB8, 0xF5);
    public static readonly SKColor LeftLane = Strawberry;
    public static readonly SKColor RightLane = Mint;

    // Skies through the stages.
    public static readonly SKColor SkyDay = new(0x7E, 0xC8, 0xF0);
    public static readonly SKColor SkySunset = new(0xFF, 0x9E, 0x6B);
    public static readonly SKColor SkyNight = new(0x2B, 0x2D, 0x5C);

    // Judgements read by colour as well as by word.
    public static readonly SKColor Perfect = new(0xFF, 0xC4, 0x1F);
    public static readonly SKColor Great = new(0xFF, 0x5C, 0xA8);
    public static readonly SKColor Good = new(0x5C, 0xC8, 0x4A);
    public static readonly SKColor Bad = new(0x6A, 0x7C, 0x9C);
    public static readonly SKColor Miss = new(0x9C, 0x9C, 0xA0);

    /// <summary>Soft brown used for drop shadows, so shadows stay warm.</summary>
    public static readonly SKColor Shadow = new(0x4A, 0x2A, 0x12, 0x55);
}
