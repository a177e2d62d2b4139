using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace BeatStack.Bench;

/// <summary>The window library alone: so many textured quads of a given total area and so many
/// glyphs of a given size each frame, blended as the game blends, as fast as it goes.</summary>
public static class BareLoop
{
    public static int Run(string[] a)
    {
        double seconds = double.Parse(a[0], CultureInfo.InvariantCulture);
        int quads = int.Parse(a[1], CultureInfo.InvariantCulture);
        double area = double.Parse(a[2], CultureInfo.InvariantCulture);
        int glyphs = int.Parse(a[3], CultureInfo.InvariantCulture);
        float size = float.Parse(a[4], CultureInfo.InvariantCulture);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(720, 1280, "bare loop");
        Raylib.SetTargetFPS(0);
        var img = Raylib.GenImageGradientLinear(256, 256, 45, new Color(245, 194, 107, 255), new Color(194, 123, 46, 200));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var fontFile = Path.Combine(AppContext.BaseDirectory, "fonts", "NanumSquareRoundB.ttf");
        var font = File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, (int)Math.Max(8, size), null, 0) : Raylib.GetFontDefault();

        float side = quads > 0 ? (float)Math.Sqrt(area / quads) : 0;
        int perRow = Math.Max(1, (int)(720 / Math.Max(1, side / 2)));
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(43, 26, 14, 255));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (int i = 0; i < quads; i++)
            {
                // overlapping, as the scene's pictures overlap, spread over the window
                float x = (i % perRow) * side / 2 % 720, y = (i / perRow) * side / 2 % 1280;
                Raylib.DrawTexturePro(tex, src, new Rectangle(x - side / 4, y - side / 4, side, side), Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < glyphs; i++)
            {
                float x = (i * size * 0.6f) % 700, y = 40 + (int)(i * size * 0.6f / 700) * size % 1200;
                Raylib.DrawTextCodepoint(font, 'A' + i % 26, new Vector2(x, y), size, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            frames++;
        }
        double fps = frames / watch.Elapsed.TotalSeconds;
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare loop: {fps:0.0} frames a second"));
        return 0;
    }
}
