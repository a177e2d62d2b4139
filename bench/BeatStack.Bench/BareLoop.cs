using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace BeatStack.Bench;

/// <summary>The window library alone: so many textured quads of a given total area and so many
/// glyphs of a given size each frame, blended as the game blends, as fast as it goes.</summary>
public static class BareLoop
{
    /// <summary>The window library's first frame alone, in a window of the game's first size and
    /// with vertical sync as the game asks for it: seconds from this process's start to the frame on screen.</summary>
    public static int FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare loop");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(43, 26, 14, 255));
        Raylib.EndDrawing();
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare loop: first frame {seconds:0.000} s after the process started"));
        return 0;
    }

    public static int Run(string[] a)
    {
        double seconds = double.Parse(a[0], CultureInfo.InvariantCulture);
        int quads = int.Parse(a[1], CultureInfo.InvariantCulture);
        double area = double.Parse(a[2], CultureInfo.InvariantCulture);
        int glyphs = int.Parse(a[3], CultureInfo.InvariantCulture);
        float size = float.Parse(a[4], CultureInfo.InvariantCulture);
        // the program's draws end this many batches (a change of texture or of clip): so do these
        int batches = Math.Max(1, int.Parse(a[5], CultureInfo.InvariantCulture));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(720, 1280, "bare loop");
        Raylib.SetTargetFPS(0);
        var textures = new Texture2D[2];
        for (int t = 0; t < textures.Length; t++)
        {
            var img = Raylib.GenImageGradientLinear(256, 256, 45 + 90 * t, new Color(245, 194, 107, 255), new Color(194, 123, 46, 200));
            textures[t] = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(textures[t], TextureFilter.Bilinear);
        }
        var tex = textures[0];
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
            // the quads and glyphs in runs, each run on a texture of its own: as many batches as the program's
            int runs = Math.Max(1, batches / 2), q = 0, g = 0;
            for (int r = 0; r < runs; r++)
            {
                var t = textures[r % 2];
                for (int end = (int)((long)quads * (r + 1) / runs); q < end; q++)
                {
                    // overlapping, as the scene's pictures overlap, spread over the window
                    float x = (q % perRow) * side / 2 % 720, y = (q / perRow) * side / 2 % 1280;
                    Raylib.DrawTexturePro(t, src, new Rectangle(x - side / 4, y - side / 4, side, side), Vector2.Zero, 0, Color.White);
                }
                for (int end = (int)((long)glyphs * (r + 1) / runs); g < end; g++)
                {
                    float x = (g * size * 0.6f) % 700, y = 40 + (int)(g * size * 0.6f / 700) * size % 1200;
                    Raylib.DrawTextCodepoint(font, 'A' + g % 26, new Vector2(x, y), size, Color.White);
                }
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            frames++;
        }
        double fps = frames / watch.Elapsed.TotalSeconds;
        double resident = System.Diagnostics.Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare loop: {fps:0.0} frames a second, resident {resident:0.0} MiB at the end"));
        return 0;
    }
}
