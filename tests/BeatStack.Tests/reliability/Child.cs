using System.Diagnostics;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Reliability;

/// <summary>
/// The test assembly run as a program: <c>dotnet BeatStack.Tests.dll MODE ARGS</c>. The kill
/// tests start it, let it write, and kill it without warning.
/// </summary>
public static class Child
{
    public const string SaveLoop = "save-loop";
    public const string LoadFonts = "load-fonts";
    public const string GameLoop = "game-loop";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveLoop) return RunSaveLoop(args[1]);
        if (args.Length == 2 && args[0] == LoadFonts) return RunLoadFonts(args[1]);
        if (args.Length == 4 && args[0] == GameLoop) return RunGameLoop(args[1], int.Parse(args[2]), int.Parse(args[3]));
        Console.Error.WriteLine($"usage: BeatStack.Tests.dll {SaveLoop}|{LoadFonts} FOLDER");
        return 2;
    }

    /// <summary>Hands every font file in the folder to both native loaders, as the game does: the
    /// window library's (glyphs and their atlas, no window needed) and the painter's. A font that
    /// breaks a loader ends this process, which the caller sees in its exit code.</summary>
    static unsafe int RunLoadFonts(string folder)
    {
        int[] codepoints = Enumerable.Range(32, 95).Concat(new[] { 0xAC00, 0xD55C, 0x2019, 0xFFFF, 0x1F36A }).ToArray();
        int loaded = 0;
        foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            Console.WriteLine("font " + Path.GetFileName(file));
            var bytes = File.ReadAllBytes(file);
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                foreach (int size in new[] { 16, 80, 192 })
                {
                    var glyphs = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
                    if (glyphs == null) continue;
                    Raylib_cs.Rectangle* recs = null;
                    var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
                    Raylib_cs.Raylib.UnloadImage(atlas);
                    Raylib_cs.Raylib.MemFree(recs);
                    Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
            using (var face = SkiaSharp.SKTypeface.FromData(SkiaSharp.SKData.CreateCopy(bytes)))
            {
                if (face != null)
                {
                    using var font = new SkiaSharp.SKFont(face, 40);
                    using var bitmap = new SkiaSharp.SKBitmap(256, 64);
                    using var canvas = new SkiaSharp.SKCanvas(bitmap);
                    using var paint = new SkiaSharp.SKPaint { IsAntialias = true };
                    canvas.DrawText("AZaq 한", 4, 48, SkiaSharp.SKTextAlign.Left, font, paint);
                    font.MeasureText("AZaq");
                }
            }
            loaded++;
        }
        Console.WriteLine("loaded " + loaded);
        return 0;
    }

    /// <summary>Rounds of writes, each round one number written to every key in order; after a
    /// round is stored, its number goes to standard output. The stored best only rises.</summary>
    static int RunSaveLoop(string folder)
    {
        var log = new ListLog();
        var settings = new FileSettings(folder, log);
        using var database = new SqliteRealtimeDatabase(SaveRound.DatabaseFile(folder), log);
        foreach (var l in log.Lines) Console.WriteLine("log " + l.Text);
        int round = settings.GetInt("best", 0);
        Console.WriteLine("ready " + round);
        while (true)
        {
            round++;
            foreach (var key in SaveRound.Keys) SaveRound.Write(settings, key, round);
            SaveRound.Write(database, round);
            Console.WriteLine(round);
        }
    }

    /// <summary>One start of the game on the data folder, signed in: it tells what it found
    /// ("ready BEST RECORD BOARD", -1 for none), plays one game of about <paramref name="taps"/>
    /// taps as fast as it can, says "end SCORE" in the frame after the miss, and goes on in real
    /// time through the tower's fall and the result, where the kill comes.</summary>
    static int RunGameLoop(string folder, int taps, int seed)
    {
        var settings = new FileSettings(folder, null);
        using var t = new BeatStack.Tests.Online.OnlineSim(folder: folder, settings: settings, replays: new FileReplayStore(folder, null), seed: seed);
        t.SignIn("Killer");
        string id = Game.inst.user.id;
        var entry = t.Db.GetValueAsync("user/" + id).Result;
        long board = entry.Exists ? long.Parse(entry.ValueText, System.Globalization.CultureInfo.InvariantCulture) : -1;
        int best = settings.HasKey(Def.USER_BEST) ? settings.GetInt(Def.USER_BEST, 0) : -1;
        Console.WriteLine($"ready {best} {t.sim.Recorder.BestScore ?? -1} {board} {id}");
        var bot = new BeatStack.Desktop.AutoPlayer(t.sim.World, taps);
        bool started = false;
        const double frame = 1.0 / 60;
        while (true)
        {
            bot.Update(frame);
            t.sim.Frame(frame);
            if (Game.inst.isPlay) started = true;
            else if (started) break;
        }
        Console.WriteLine("end " + Game.inst.curScore);
        for (int i = 0; i < 240; i++)
        {
            Thread.Sleep(10);
            t.sim.Frame(frame);
        }
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>Starts the child; the caller kills it.</summary>
    public static Process Start(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BeatStack.Tests.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }
}

/// <summary>What one round of the save loop writes: every key holds the round's number in its kind.</summary>
public static class SaveRound
{
    public static readonly string[] Keys = { Def.USER_BEST, Def.LIFE_TIME, Def.LIFE_CNT, "note" };

    public static string DatabaseFile(string folder) => Path.Combine(folder, EmbeddedBackend.DatabaseFileName);

    /// <summary>The database's part of a round, after the settings: the player's entry, then two
    /// entries in one update, which land together or not at all.</summary>
    public static void Write(IRealtimeDatabase db, int round)
    {
        db.SetValueAsync("user/kill", JsonValue.Create(round)).Wait();
        db.UpdateChildrenAsync(new Dictionary<string, JsonNode>
        {
            ["pair/a"] = JsonValue.Create(round),
            ["pair/b"] = JsonValue.Create(new string('y', round % 300) + round),
        }).Wait();
    }

    /// <summary>The rounds the database shows: the entry and the pair (-1 for a pair that disagrees), 0 for none yet.</summary>
    public static (long entry, long pair) Read(IRealtimeDatabase db)
    {
        long Number(string path)
        {
            var v = db.GetValueAsync(path).Result;
            return v.Exists ? long.Parse(v.ValueText, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
        long entry = Number("user/kill");
        long a = Number("pair/a");
        var b = db.GetValueAsync("pair/b").Result;
        bool agree = a == 0 ? !b.Exists : b.Exists && b.ValueText == new string('y', (int)(a % 300)) + a;
        return (entry, agree ? a : -1);
    }

    public static void Write(IStoredSettings s, string key, int round)
    {
        switch (key)
        {
            case Def.USER_BEST: s.SetInt(key, round); break;
            case Def.LIFE_CNT: s.SetInt(key, round % 6); break;
            case Def.LIFE_TIME: s.SetString(key, LifeTime.FormatTicks(round * TimeSpan.TicksPerMinute)); break;
            default: s.SetString(key, new string('x', round % 500) + round); break; // a text that grows and shrinks
        }
    }

    /// <summary>The latest round from <paramref name="lo"/> to <paramref name="hi"/> whose value a
    /// stored key holds, or -1 when it holds none of them.</summary>
    public static int Read(IStoredSettings s, string key, int lo, int hi)
    {
        for (int r = hi; r >= lo; r--)
        {
            var check = new MemorySettings();
            Write(check, key, r);
            bool same = key is Def.USER_BEST or Def.LIFE_CNT
                ? s.HasKey(key) && s.GetInt(key, int.MinValue) == check.GetInt(key, 0)
                : s.HasKey(key) && s.GetString(key, null) == check.GetString(key, "");
            if (same) return r;
        }
        return -1;
    }
}
