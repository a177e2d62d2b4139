/*
 * Draws a label from its cached layout, a flat list of glyphs, inline sprites and breaks. DrawText
 * settles the size in screen pixels first, then takes the lines in turn: LineWidth measures one
 * and gives the start of the next, and DrawLine draws the same items. Both must step by the same
 * advances, or alignment and shrinking would go by a width other than the drawn one.
 */
using System.Numerics;
using BeatStack.Platform;
using Raylib_cs;
using PColor = BeatStack.Platform.Color;
using RColor = Raylib_cs.Color;

namespace BeatStack.Desktop;

/// <summary>The renderer's labels: lines laid out from their glyphs and inline pictures.</summary>
public sealed unsafe partial class Renderer
{
    const float LineHeight = 1.2f;

    /// <summary>
    /// Stops at a Break and sets `next` one past it. For the items A, B, Break, C a start of 0
    /// gives 3, and a start of 3 gives 5, beyond the count of 4, so callers loop while i &lt;
    /// l.count. An empty line has width 0 and still moves on.
    /// </summary>
    float LineWidth(TextLayout l, int start, FontFace face, float size, float spriteH, out int next)
    {
        float w = 0;
        int i = start;
        for (; i < l.count; i++)
        {
            ref var it = ref l.items[i];
            if (it.kind == TextLayout.Kind.Break) break;
            w += it.kind == TextLayout.Kind.Glyph ? face.Advance(face.Glyph(it.codepoint), size) : SpriteWidth(it.sprite, spriteH);
        }
        next = i + 1;
        return w;
    }

    static float SpriteWidth(Sprite s, float h) => h * s.width / s.height;

    void DrawText(Text t, Node n, Rectangle rect, float unit, float opacity)
    {
        var l = LayoutOf(t);
        if (l.count == 0) return;
        var face = FaceOf(t.font);
        var tint = Premultiplied(t.color, opacity);
        if (tint.A == 0) return;

        float size = t.fontSize * unit;
        if (size <= 0.5f) return;
        float spriteFactor = t.spriteScale <= 0 ? 1 : t.spriteScale;

        if (t.shrinkToFit && rect.Width > 0)
        {
            float widest = 0;
            for (int i = 0; i < l.count;)
                widest = MathF.Max(widest, LineWidth(l, i, face, size, size * spriteFactor, out i));
            // One factor for the whole label, set by its widest line: 300 pixels in a 200-pixel
            // rectangle turn size 30 into 20. Sprite and line heights are derived afterwards, so
            // they shrink along.
            if (widest > rect.Width) size *= rect.Width / widest;
        }
        face.WantSize(size);
        float spriteH = size * spriteFactor;
        float lineH = size * LineHeight;
        // Centres the block of lines, then the glyphs within their line: height 100, size 20 and
        // two lines give 26 + 2 = 28 below the rectangle's top.
        float top = rect.Y + (rect.Height - lineH * l.lines) / 2 + (lineH - size) / 2;

        bool outline = t.outlineWidth > 0 && t.outlineColor.a > 0;
        var outlineTint = outline ? Premultiplied(t.outlineColor, opacity) : default;
        // Follows the canvas scale but not the shrinking above.
        float ow = t.outlineWidth * unit;

        for (int i = 0; i < l.count;)
        {
            int start = i;
            float lw = LineWidth(l, start, face, size, spriteH, out i);
            float x = t.alignment switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - lw,
                _ => rect.X + (rect.Width - lw) / 2,
            };
            if (outline)
            {
                // eight offset copies under the text make a ring of the outline's width
                for (int d = 0; d < 8; d++)
                {
                    float ang = d * MathF.PI / 4;
                    // Sprites get no outline but still take up their width, so the glyph copies
                    // stay in step with the text drawn over them.
                    DrawLine(l, start, face, size, spriteH, x + MathF.Cos(ang) * ow, top + MathF.Sin(ang) * ow, outlineTint, glyphsOnly: true);
                }
            }
            DrawLine(l, start, face, size, spriteH, x, top, tint, glyphsOnly: false);
            top += lineH;
        }
    }

    void DrawLine(TextLayout l, int start, FontFace face, float size, float spriteH, float x, float top, RColor tint, bool glyphsOnly)
    {
        for (int i = start; i < l.count; i++)
        {
            ref var it = ref l.items[i];
            if (it.kind == TextLayout.Kind.Break) return;
            if (it.kind == TextLayout.Kind.Glyph)
            {
                int g = face.Glyph(it.codepoint);
                if (it.codepoint != ' ')
                {
                    Bind(face.TextureId);
                    if (drawing) face.Draw(g, new Vector2(x, top), size, tint);
                    counts.glyphs++;
                    counts.glyphSizes += size;
                }
                x += face.Advance(g, size);
            }
            else
            {
                float sw = SpriteWidth(it.sprite, spriteH);
                if (!glyphsOnly)
                {
                    // a sprite stands on the line's middle, whatever its height
                    var dst = new Rectangle(x, top + (size - spriteH) / 2, sw, spriteH);
                    // Alpha in all four channels is premultiplied white at the label's opacity, so
                    // the sprite fades with the text without being tinted.
                    var spriteTint = new RColor(tint.A, tint.A, tint.A, tint.A); // sprites keep their own colours
                    Quad(dst);
                    if (TextureOf(it.sprite, out var tex))
                    {
                        Bind(tex.Id);
                        if (drawing) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, spriteTint);
                    }
                }
                x += sw;
            }
        }
    }
}
