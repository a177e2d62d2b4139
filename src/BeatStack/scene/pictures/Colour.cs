using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>A colour of the game's art, 8 bits a channel, straight alpha. It reads as
/// "#aarrggbb", so the names of pictures made per colour stay the same whoever paints them.</summary>
public readonly record struct Colour(byte R, byte G, byte B, byte A = 0xFF)
{
    public Colour WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>The colour as the runtime tints with it.</summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public override string ToString() => $"#{A:x2}{R:x2}{G:x2}{B:x2}";
}
