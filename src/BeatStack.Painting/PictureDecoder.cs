/*
 * Turns the bytes of a downloaded picture into a Sprite of unpremultiplied RGBA pixels, or into a
 * failed PictureDownload that names the cause. Decode takes the size from the codec first and the
 * pixels second, and Rows packs them when the bitmap pads its rows. The class keeps no state
 * between calls, and Painter.PlugIn hands its one Instance to the scene.
 */
using BeatStack.Platform;
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>Decodes downloaded pictures (PNG, JPEG, WebP, GIF, …) into the game's pixels.</summary>
public sealed class PictureDecoder : IPictureDecoder
{
    public static readonly PictureDecoder Instance = new();

    /// <summary>Decodes a picture into the game's pixels; too large or unreadable data is an error.</summary>
    public PictureDownload Decode(byte[] bytes, string name, int maxSide)
    {
        try
        {
            using var codec = SKCodec.Create(new SKMemoryStream(bytes));
            if (codec == null) return PictureDownload.Failed($"{name} is not a picture");
            var w = codec.Info.Width;
            var h = codec.Info.Height;
            // The size is checked before the bitmap is made, so an oversized picture costs no
            // pixel memory; a side of exactly maxSide passes.
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return PictureDownload.Failed($"{name} is {w}x{h} pixels, more than {maxSide} a side");
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            var result = codec.GetPixels(info, bmp.GetPixels());
            if (result == SKCodecResult.IncompleteInput) return PictureDownload.Failed($"{name} is cut short");
            if (result != SKCodecResult.Success) return PictureDownload.Failed($"{name} could not be decoded: {result}");
            // The sprite gets four bytes a pixel with no gap between rows: a row 10 wide is 40
            // bytes, and padding after it would skew the picture.
            var pixels = bmp.RowBytes == w * 4 ? bmp.GetPixelSpan().ToArray() : Rows(bmp, w, h);
            return new PictureDownload(new Sprite(Path.GetFileName(name), w, h, pixels), null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return PictureDownload.Failed($"{name} could not be decoded: {e.Message}");
        }
    }

    static byte[] Rows(SKBitmap bmp, int w, int h)
    {
        var src = bmp.GetPixelSpan();
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++) src.Slice(y * bmp.RowBytes, w * 4).CopyTo(dst.AsSpan(y * w * 4));
        return dst;
    }
}
