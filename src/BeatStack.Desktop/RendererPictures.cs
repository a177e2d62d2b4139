/*
 * Draws image components, and finds the textures that labels' inline sprites use as well. The tree
 * walk supplies a rectangle already in screen pixels; the tint is made first, then the quad is
 * counted, then the picture cache is asked for a texture. With `drawing` false the same path runs
 * without the draw calls, so textures are still requested and waiting ones counted in `missing`,
 * from which Draw judges whether the frame is whole.
 */
using System.Numerics;
using BeatStack.Platform;
using Raylib_cs;
using PColor = BeatStack.Platform.Color;
using RColor = Raylib_cs.Color;

namespace BeatStack.Desktop;

/// <summary>The renderer's pictures: images and sprites from their textures, tinted and premultiplied.</summary>
public sealed unsafe partial class Renderer
{
    /// <summary>
    /// Colour times alpha, as the premultiplied blend mode set in Draw expects; adding 0.5 rounds
    /// to the nearest byte. Red 1 with alpha 0.5 at opacity 0.5 gives a = 0.25, so red and alpha
    /// both become 64.
    /// </summary>
    static RColor Premultiplied(PColor c, float opacity)
    {
        float a = Math.Clamp(c.a * opacity, 0, 1);
        return new RColor(
            (byte)(Math.Clamp(c.r, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.g, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.b, 0, 1) * a * 255 + 0.5f),
            (byte)(a * 255 + 0.5f));
    }

    void DrawImage(Platform.Image img, Node n, Rectangle dst, float opacity)
    {
        var tint = Premultiplied(img.color, opacity);
        // Leaves before the texture is asked for, so an invisible picture cannot hold the frame
        // incomplete.
        if (tint.A == 0) return;
        var sprite = img.sprite;
        float tw = sprite?.width ?? 1, th = sprite?.height ?? 1;
        var src = new Rectangle(0, 0, tw, th);

        if (img.preserveAspect && sprite != null && dst.Width > 0 && dst.Height > 0)
        {
            float aspect = tw / th;
            if (dst.Width / dst.Height > aspect)
            {
                float nw = dst.Height * aspect;
                dst.X += (dst.Width - nw) * n.pivot.X;
                dst.Width = nw;
            }
            else
            {
                float nh = dst.Width / aspect;
                // Pivot Y counts from the bottom while screen Y runs down, hence 1 - pivot.
                dst.Y += (dst.Height - nh) * (1 - n.pivot.Y);
                dst.Height = nh;
            }
        }

        if (img.fillMethod != FillMethod.None)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            if (f <= 0) return;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == 1)
                {
                    // Source and target are cut by the same share, so the picture is uncovered
                    // rather than squeezed. Both move before their widths shrink: at f = 0.25 a
                    // 100-pixel target moves right by 75 and keeps 25.
                    src.X += src.Width * (1 - f);
                    dst.X += dst.Width * (1 - f);
                }
                src.Width *= f;
                dst.Width *= f;
            }
            else
            {
                if (img.fillOrigin != 1)
                {
                    // from the bottom: the lower rows of the picture (rows run top to bottom)
                    src.Y += src.Height * (1 - f);
                    dst.Y += dst.Height * (1 - f);
                }
                src.Height *= f;
                dst.Height *= f;
            }
        }

        Quad(dst);
        if (sprite == null) { if (drawing) Raylib.DrawRectangleRec(dst, tint); return; }
        if (!TextureOf(sprite, out var tex)) return;
        Bind(tex.Id);
        if (drawing) Raylib.DrawTexturePro(tex, InTexture(src, sprite, tex), dst, Vector2.Zero, 0, tint);
    }

    /// <summary>A rectangle in the sprite's canvas pixels, in the pixels of its texture.</summary>
    static Rectangle InTexture(Rectangle r, Sprite s, Texture2D tex)
    {
        // The texture's size may differ from the sprite's: 100 canvas pixels in a 150-pixel
        // texture give a factor of 1.5.
        float kx = tex.Width / (float)s.width, ky = tex.Height / (float)s.height;
        return new Rectangle(r.X * kx, r.Y * ky, r.Width * kx, r.Height * ky);
    }

    void DrawPicture(Sprite sprite, Rectangle dst, PColor color, float opacity)
    {
        var tint = Premultiplied(color, opacity);
        if (tint.A == 0) return;
        Quad(dst);
        if (sprite == null) { if (drawing) Raylib.DrawRectangleRec(dst, tint); return; }
        if (!TextureOf(sprite, out var tex)) return;
        Bind(tex.Id);
        if (drawing) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, tint);
    }

    bool TextureOf(Sprite s, out Texture2D tex)
    {
        bool has = pictures.TryGet(s, out tex, out bool waiting, out bool requested);
        if (requested) Changed = true;
        if (waiting) missing++;
        return has;
    }
}
