/*
 * Feeds random, mutated and pieced-together inputs to the readers of settings, stored times,
 * command lines, fonts, game records, host preferences, pictures and database files. A test builds
 * a generator, mostly from good samples through BytesFrom or TextFrom, and hands it with a
 * property to Check; an exception escaping the property, from the reader or from an assertion,
 * fails the test. The database test instead draws its inputs up front, runs them in parallel and
 * gathers the failures. Tests that need files work in a folder with a random name and delete it in
 * a finally block.
 */
using System.Text;
using BeatStack.Desktop;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Tests.Lobby;
using SkiaSharp;
using FsCheck;
using FsCheck.Fluent;

namespace BeatStack.Tests.Reliability;

/// <summary>
/// Every reader of outside data fed ten thousand random and mutated inputs: none throws past its
/// own edge, and what it accepts is what the game can use.
/// </summary>
public class ReaderProperties
{
    public const int Inputs = 10_000;
    /// <summary>
    /// Throwing on failure is what makes a broken property visible to xUnit. The With calls return
    /// a new config, so a test can lower the count from Many without changing it for the others.
    /// </summary>
    static readonly Config Many = Config.QuickThrowOnFailure.WithMaxTest(Inputs).WithQuietOnSuccess(true);

    // ---- input makers: random bytes, and good inputs damaged the ways files get damaged ----

    static Gen<byte[]> RandomBytes => ArbMap.Default.GeneratorFor<byte[]>();

    /// <summary>A good input cut short, with bytes flipped, zeroed, inserted, repeated or swapped.</summary>
    public static byte[] Mutate(byte[] good, Random rng)
    {
        // Works on a copy, because the same good array is the source of thousands of mutations.
        var b = new List<byte>(good);
        int edits = 1 + rng.Next(4);
        // Stops early once a cut has emptied the list: there is no index left to edit, and b[at]
        // would throw.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(7))
            {
                // A cut at 0 leaves nothing, so empty input is among the cases tried.
                case 0: b.RemoveRange(at, b.Count - at); break;                                   // cut off
                case 1: b[at] ^= (byte)(1 << rng.Next(8)); break;                                 // a bit flipped
                case 2: b[at] = (byte)rng.Next(256); break;                                       // a byte changed
                // The limit is drawn anew on each pass, so the run has no length fixed beforehand:
                // the first byte is always zeroed, and each further one is less likely, up to 63.
                case 3: for (int i = at; i < Math.Min(b.Count, at + rng.Next(1, 64)); i++) b[i] = 0; break; // zeroed
                case 4: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 16)).Select(_ => (byte)rng.Next(256))); break;
                // The length is capped at what remains: with 10 bytes and at = 7, at most 3 are
                // repeated. GetRange makes a copy first, so the list is not inserted into itself
                // while it shifts.
                case 5: { int len = Math.Min(b.Count - at, rng.Next(1, 32)); b.InsertRange(at, b.GetRange(at, len)); break; } // repeated
                // Both positions may be the same, which leaves the bytes as they were; a mutated
                // input can therefore still be a good one, and properties must allow for that.
                default: { int other = rng.Next(b.Count); (b[at], b[other]) = (b[other], b[at]); break; }
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// FsCheck draws only a seed, and the mutation follows from it alone, so replaying a run gives
    /// the same bytes again.
    /// </summary>
    static Gen<byte[]> Mutations(byte[] good) => Gen.Choose(0, int.MaxValue - 1).Select(seed => Mutate(good, new Random(seed)));

    /// <summary>One in four purely random, the others mutations of one of the good inputs.</summary>
    static Gen<byte[]> BytesFrom(params byte[][] good) =>
        Gen.Frequency((1, RandomBytes), (3, Gen.OneOf(good.Select(Mutations))));

    /// <summary>
    /// Text is damaged as UTF-8 bytes and decoded again, so a broken sequence reaches the reader as
    /// the replacement character U+FFFD. Null from the generator becomes an empty string, as the
    /// readers are tried on text and not on null.
    /// </summary>
    static Gen<string> TextFrom(params string[] good) =>
        Gen.Frequency(
            (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")),
            (3, Gen.OneOf(good.Select(g => Mutations(Encoding.UTF8.GetBytes(g)).Select(b => Encoding.UTF8.GetString(b))))));

    /// <summary>
    /// A property passes by returning and fails by throwing, so an early return inside one counts
    /// as a pass. Without a config of its own a test runs with Many.
    /// </summary>
    static void Check<T>(Gen<T> inputs, Action<T> property, Config config = null) =>
        Prop.ForAll(inputs.ToArbitrary(), property).Check(config ?? Many);

    // ---- settings ----

    static readonly string[] GoodSettings =
    {
        "{\n  \"best\": 1200,\n  \"life_count\": 3,\n  \"life_time\": \"-8584969223372036854\"\n}",
        "{\"firstlogin\":1,\"best\":0}",
        "{}",
    };

    /// <summary>Pieces of JSON thrown together: nesting, repeated keys, odd numbers and escapes.</summary>
    static Gen<byte[]> JsonPieces => Gen.ListOf(Gen.Elements(
            "{", "}", "[", "]", ":", ",", " ", "\"best\"", "\"life_time\"", "\"\"", "1", "-0", "1e400", "2147483648",
            "-2147483649", "0.5", "null", "true", "\"\\u0000\"", "\"\\ud800\"", "\"\\uD83C\\uDF6A\"", "\"\\q\"", "/*c*/", "\u00ff"))
        .Select(parts => Encoding.UTF8.GetBytes(string.Concat(parts)));

    [Fact]
    public void Settings_bytes_of_any_kind_read_as_integers_and_texts_or_as_damaged()
    {
        var good = GoodSettings.Select(Encoding.UTF8.GetBytes).ToArray();
        Check(Gen.Frequency((3, BytesFrom(good)), (1, JsonPieces)), bytes =>
        {
            var values = new Dictionary<string, object>();
            string error = FileSettings.Read(bytes, values);
            // Damage found halfway must not leave the values read before it: an error goes with an
            // empty dictionary. Accepted values are int or string, nothing else.
            if (error != null) Assert.Empty(values);
            else Assert.All(values.Values, v => Assert.True(v is int or string));
        });
    }

    [Fact]
    public void A_settings_file_of_any_kind_is_read_or_set_aside_and_the_game_saves_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatstack-settings-prop-" + Guid.NewGuid().ToString("N")[..12]);
        var good = GoodSettings.Select(Encoding.UTF8.GetBytes).ToArray();
        try
        {
            // Limited to 2,000 inputs, since each one creates a folder, writes and reads files and
            // deletes them again.
            Check(BytesFrom(good), bytes =>
            {
                Directory.CreateDirectory(dir);
                var file = Path.Combine(dir, FileSettings.FileName);
                File.WriteAllBytes(file, bytes);
                var log = new ListLog();
                var s = new FileSettings(dir, log);
                // The static reader decides what to expect of the instance: the same bytes must
                // give one log line if Read calls them damaged, and none otherwise.
                bool damaged = FileSettings.Read(bytes, new Dictionary<string, object>()) != null;
                Assert.Equal(damaged ? 1 : 0, log.Lines.Count);
                s.SetInt("best", 7);
                // A second instance has only the disk to read from, so this shows that SetInt
                // stored the value, even over a damaged file.
                Assert.Equal(7, new FileSettings(dir, new ListLog()).GetInt("best", 0));
                Directory.Delete(dir, true);
            }, Many.WithMaxTest(2_000));
        }
        finally
        {
            // A failed assertion skips the delete at the property's end, so the folder may still
            // be here.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // ---- the stored life time and the lobby that counts from it ----

    [Fact]
    public void Stored_life_times_of_any_text_parse_or_are_refused_and_count_without_throwing()
    {
        // The zones are built by hand, so the test does not depend on the machine's own zone or
        // zone data. The index drawn below, 0 to 2, must match their number.
        var zones = new[] { TimeZoneInfo.Utc, TimeZoneInfo.CreateCustomTimeZone("T+14", TimeSpan.FromHours(14), "T+14", "T+14"),
            TimeZoneInfo.CreateCustomTimeZone("T-12", TimeSpan.FromHours(-12), "T-12", "T-12") };
        var good = new[] { LifeTime.Format(new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc)), "-8584969223372036854", "0", "5249290000000000000" };
        Check(Gen.Zip(TextFrom(good), Gen.Choose(0, 2)), t =>
        {
            var (text, z) = t;
            if (!LifeTime.TryParse(text, zones[z], out var utc)) return;
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
            LifeTime.ToLocal(utc, zones[z]);
            // A time that parses may still be unfit to count from, so Credit is called only behind
            // this check.
            if (LifeTime.CanCountFrom(utc))
            {
                // The clock is fixed at the time of the first good sample, so mutated digits give
                // stored times both before and after it. Even a time in the future must not credit
                // a negative number of lives or leave more than one 15-minute wait.
                var (credited, left) = LifeTime.Credit(utc, new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromMinutes(15));
                Assert.True(credited >= 0);
                Assert.True(left <= TimeSpan.FromMinutes(15));
            }
        });
    }

    [Fact]
    public void Any_clock_reading_converts_between_local_time_and_utc_without_throwing()
    {
        var zones = new[] { TimeZoneInfo.CreateCustomTimeZone("T+14", TimeSpan.FromHours(14), "T+14", "T+14"),
            TimeZoneInfo.CreateCustomTimeZone("T-12", TimeSpan.FromHours(-12), "T-12", "T-12"), TimeZoneInfo.Utc };
        // The listed ticks sit where an offset leaves DateTime's range: 13 hours after the first
        // instant, read as local time at +14, would be an hour before it in UTC; the last instant
        // at -12 would be 12 hours too late.
        var ticks = Gen.Frequency(
            (3, Gen.Choose(0, int.MaxValue).Select(i => (long)((double)i / int.MaxValue * DateTime.MaxValue.Ticks))),
            (1, Gen.Elements(0L, 1L, TimeSpan.TicksPerHour * 13, DateTime.MaxValue.Ticks, DateTime.MaxValue.Ticks - TimeSpan.TicksPerHour)));
        Check(Gen.Zip(ticks, Gen.Choose(0, zones.Length - 1)), x =>
        {
            var (t, z) = x;
            var utc = LifeTime.ToUtc(new DateTime(t), zones[z]);
            var local = LifeTime.ToLocal(new DateTime(t, DateTimeKind.Utc), zones[z]);
            // No particular result is asked for at the ends of the range, only that the UTC time
            // survives being written and parsed again.
            Assert.True(LifeTime.TryParse(LifeTime.Format(utc), zones[z], out var back));
            Assert.Equal(utc, back);
            Assert.Equal(DateTimeKind.Unspecified, local.Kind);
        });
    }

    [Fact]
    public void The_lobby_shown_over_any_stored_lives_holds_zero_to_five_and_logs_no_error()
    {
        // One lobby serves all the inputs, so each is shown over the state the one before it left;
        // both settings are therefore written anew every time.
        using var t = new LobbySim(LobbySim.R);
        var good = new[] { LifeTime.Format(new DateTime(2026, 1, 5, 11, 0, 0, DateTimeKind.Utc)), LifeTime.Format(DateTime.MaxValue.AddDays(-1).ToUniversalTime()) };
        var inputs = Gen.Zip(Gen.Zip(Gen.Choose(-10, 10), TextFrom(good)), Gen.Choose(-100_000, 100_000));
        Check(inputs, x =>
        {
            var ((count, text), minutes) = x;
            t.Settings.SetInt(Def.LIFE_CNT, count);
            t.Settings.SetString(Def.LIFE_TIME, text);
            t.ShowAgainAt(LobbySim.R.AddMinutes(minutes));
            Assert.InRange(t.Lobby.lifeCnt, 0, 5);
            // A stored count of 0 to 5 may change within that range as lives are credited. Any
            // other count must stay as stored: for 7 both bounds are 7, although the lobby itself
            // shows 0 to 5.
            Assert.InRange(t.Settings.GetInt(Def.LIFE_CNT, 5), count is >= 0 and <= 5 ? 0 : count, count is >= 0 and <= 5 ? 5 : count);
            // The countdown matters only below five lives; at five its value is not checked.
            Assert.True(t.Lobby.lifeCnt == 5 || t.Lobby.total <= TimeSpan.FromMinutes(15), $"a countdown of {t.Lobby.total}");
        });
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);
    }

    // ---- options ----

    static readonly string[] Words =
    {
        "--help", "-h", "-?", "--version", "--data-dir", "--size", "--mute", "--screenshot", "--after", "--shot",
        "--autoplay", "--autoplay-taps", "--autoplay-pause", "--sample-ranking", "--verbose", "--", "-", "@file",
        "540x960", "16384x16384", "0x0", "90X160", "NaN", "Infinity", "-Infinity", "∞", "1e308", "-1", "0", "2.5",
        "3:a.png", ":", "NaN:a.png", "1e999:x.png", "a.png", "", " ", "x", "[diagram]", "--size=600x900", "--after:3",
    };

    [Fact]
    public void Any_command_line_gives_options_the_game_can_use_or_a_message()
    {
        var args = Gen.ListOf(Gen.Frequency((4, Gen.Elements(Words)), (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? ""))))
            .Select(l => l.ToArray());
        Check(args, a =>
        {
            var o = Options.Parse(a, out var error);
            if (error != null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                return;
            }
            // Help ends the check here: it needs a text to show, and the other options are not
            // looked at.
            if (o.Help) { Assert.False(string.IsNullOrEmpty(o.Info)); return; }
            Assert.InRange(o.Width, Options.MinWidth, Options.MaxSide);
            Assert.InRange(o.Height, Options.MinHeight, Options.MaxSide);
            // The finite check is needed beside the sign: 1e999 parses to infinity in .NET, which
            // is also >= 0.
            Assert.All(o.Shots, s => Assert.True(double.IsFinite(s.Seconds) && s.Seconds >= 0 && s.File.Length > 0));
            Assert.True(o.AutoPlayPause == null || (double.IsFinite(o.AutoPlayPause.Value) && o.AutoPlayPause >= 0));
            Assert.True(o.AutoPlayTaps == null || o.AutoPlayTaps >= 0);
        });
    }

    // ---- fonts ----

    [Fact]
    public void Font_files_of_any_kind_are_checked_without_throwing()
    {
        // There is nothing to assert on the result: returning at all is the property.
        Check(BytesFrom(TinyFont.Build()), bytes => FontFile.Check(bytes));
    }

    [Fact]
    public void Mutations_of_the_shipped_font_are_checked_without_throwing()
    {
        // a large file: fewer inputs, each a full check of several thousand glyphs
        var shipped = File.ReadAllBytes(Painting.Paint.FontPath("NanumSquareRoundR.ttf"));
        Check(Mutations(shipped), bytes => FontFile.Check(bytes), Many.WithMaxTest(200));
    }

    // ---- game records ----

    [Fact]
    public void Game_records_of_any_kind_read_or_give_a_reason()
    {
        // The parts agree with each other: 50 frames, 50 press counts, and a press at every
        // seventh frame from 0 to 49, which makes the 8 presses. Change one and the others must
        // follow.
        var record = new GameRecord
        {
            buildVersion = "test", seed = 14, bps = 0.5f, score = 120, stage = 1,
            queuedLanes = new byte[] { 0, 1, 1 },
            buttons = new[] { "a/b", "c" },
            frames = Enumerable.Repeat(1.0 / 60, 50).ToArray(),
            pressCounts = Enumerable.Range(0, 50).Select(i => i % 7 == 0 ? 1 : 0).ToArray(),
            presses = Enumerable.Range(0, 8).Select(i => i % 2).ToArray(),
        };
        var good = RecordFormat.Write(record);
        // The undamaged record must read first; if it were refused, the mutations would be tried
        // on a bad sample and prove little.
        Assert.NotNull(RecordFormat.Read(good, out var firstError));
        Assert.Null(firstError);
        Check(BytesFrom(good), bytes =>
        {
            var r = RecordFormat.Read(bytes, out var error);
            // Exactly one of record and error is null, so a caller can test either.
            Assert.True((r == null) == (error != null));
        });
    }

    // ---- the host's preferences ----

    [Fact]
    public void Host_preferences_of_any_kind_read_within_range_or_as_damaged()
    {
        var good = new HostPreferences { MusicVolume = 0.4f, EffectsVolume = 0.8f, Muted = true, OffsetMs = -40,
            Window = new WindowPlace(10, 20, 540, 960), FullScreen = false }.ToJson();
        Check(Gen.Frequency((3, BytesFrom(Encoding.UTF8.GetBytes(good), Encoding.UTF8.GetBytes("{}"))), (1, JsonPieces)), bytes =>
        {
            var r = HostPreferences.Read(bytes);
            Assert.NotNull(r.Prefs);
            Assert.InRange(r.Prefs.MusicVolume, 0f, 1f);
            Assert.InRange(r.Prefs.EffectsVolume, 0f, 1f);
            Assert.InRange(r.Prefs.OffsetMs, -HostPreferences.MaxOffsetMs, HostPreferences.MaxOffsetMs);
            // A damaged file gives the plain defaults, not a mix with fields read before the
            // damage.
            if (!r.Ok) Assert.Equal(new HostPreferences(), r.Prefs);
        });
    }

    // ---- downloaded pictures ----

    static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(24, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // At 24 by 16 the largest values are 230, 225 and 151, so no cast to byte wraps; the alpha
        // varies too, to give the decoders partly transparent pixels.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 24; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 10), (byte)(y * 15), 120, (byte)(128 + x)));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    [Fact]
    public void Downloaded_pictures_of_any_kind_decode_or_give_a_reason()
    {
        var good = new[] { Encoded(SKEncodedImageFormat.Png), Encoded(SKEncodedImageFormat.Jpeg), Encoded(SKEncodedImageFormat.Webp) };
        foreach (var g in good) Assert.True(WebDownload.Decode(g, "good").Error == null);
        Check(BytesFrom(good), bytes =>
        {
            var d = WebDownload.Decode(bytes, "banner.png");
            if (d.Error != null) return;
            Assert.InRange(d.Picture.width, 1, WebDownload.MaxSide);
            Assert.InRange(d.Picture.height, 1, WebDownload.MaxSide);
            // Four bytes a pixel with no padding between rows: the 24 by 16 sample gives 1,536. It
            // must hold as well when a mutation has altered the size in the header.
            Assert.Equal(d.Picture.width * d.Picture.height * 4, d.Picture.Pixels.Length);
        });
    }

    // ---- the database file ----

    [Fact]
    public void A_database_file_of_any_kind_opens_reads_and_takes_writes()
    {
        // what is tried is the reading, not the disk: memory-backed files, where there are some,
        // spare ten thousand inputs their syncs
        string tmp = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var dir = Path.Combine(tmp, "beatstack-db-prop-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var good = GoodDatabase(Path.Combine(dir, "good.sqlite"));
            // each input opens a database with its own worker threads, mostly waiting: they run side by side
            var inputs = BytesFrom(good).Sample(DatabaseInputs, 100);
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, inputs.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                var file = Path.Combine(dir, $"db{i}.sqlite");
                File.WriteAllBytes(file, inputs[i]);
                // Caught here so that one bad input neither stops the loop nor loses its number;
                // the bag takes additions from several threads at once.
                try { OpenReadWrite(file); }
                catch (Exception e) { failures.Add($"input {i} ({inputs[i].Length} bytes): {e}"); }
                // The trailing star also takes files named after the database with something
                // added. The dot keeps inputs apart: db1.sqlite* does not match db10.sqlite.
                foreach (var f in Directory.GetFiles(dir, $"db{i}.sqlite*")) File.Delete(f);
            });
            Assert.True(failures.IsEmpty, $"{failures.Count} of {inputs.Length} inputs failed; the first:\n{failures.FirstOrDefault()}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public const int DatabaseInputs = Inputs;

    static byte[] GoodDatabase(string file)
    {
        // The block closes the database before its bytes are read, so the sample is a finished
        // file and not one still open for writing. Its entries cover numbers, text and a nested
        // object with an array.
        using (var db = new SqliteRealtimeDatabase(file))
        {
            db.UpdateChildrenAsync(new Dictionary<string, JsonNode>
            {
                ["user/p1"] = JsonValue.Create(1200), ["user/p2"] = JsonValue.Create(30),
                ["names/p1"] = JsonValue.Create("Mina"), ["image/banner"] = JsonNode.Parse("{\"w\":3,\"tags\":[1,2]}"),
            }).Wait();
        }
        return File.ReadAllBytes(file);
    }

    /// <summary>Opens a database file whatever it holds, reads the board and writes an entry.</summary>
    static void OpenReadWrite(string file)
    {
        using var db = new SqliteRealtimeDatabase(file, new ListLog());
        // Wait gives false after 30 seconds, so a read that hangs fails the assertion instead of
        // blocking the run; a read that fails throws here.
        Assert.True(db.GetValueAsync("user", QueryOrder.ByValue).Wait(30_000));
        db.SetValueAsync("user/p3", JsonValue.Create(5)).Wait();
        // Whatever the file held, the database must take a new entry and give it back.
        Assert.Equal("5", db.GetValueAsync("user/p3").Result.ValueText);
    }
}
