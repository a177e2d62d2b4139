/*
 * Checks the byte form of a saved game record and how the file store treats a file that is not
 * one. Most tests start from one small sample record, write it to bytes and read it back, either
 * untouched or after a copy of the bytes has been changed. A refused read gives a null record and
 * a reason in the error, and the tests look for both. One test builds its file by hand instead, to
 * get a false body past a correct header. The store tests work in temporary folders of their own,
 * which they delete at the end even when an assertion fails.
 */
using System.Buffers.Binary;
using BeatStack.Platform;

namespace BeatStack.Tests.Replay;

/// <summary>The record's file form: what comes back is what went in, and a damaged, truncated or
/// foreign file is refused with a reason, never with an exception.</summary>
public class RecordFormatTests
{
    /// <summary>
    /// Builds a new record on each call, so a test may change its own freely. The three press
    /// arrays must agree: pressCounts has one entry per frame, its sum is the length of presses,
    /// and each press is an index into buttons. Here the second frame presses buttons 0 and 1, and
    /// the fourth presses button 2.
    /// </summary>
    static GameRecord Sample() => new()
    {
        buildVersion = "1.2.3+abc",
        seed = -17,
        draws = 12345678,
        startTime = 1234.5678901234,
        startClock = new DateTime(2026, 12, 23, 20, 15, 0),
        timeScale = 1,
        maximumDeltaTime = 1f / 3,
        bps = 0.5f,
        pitch = 1.05f,
        phrase = 0,
        turnProb = 0,
        stage = 2,
        noteDelay = 0.025f,
        queuedLanes = [1, 0, 0, 1],
        score = 4567,
        buttons = ["Canvas/Play/TapLeft", "Canvas/Play/TapRight", "Canvas/Rows/Row[3]#1"],
        frames = [1.0 / 60, 0.016666699945926666, 0.5, 0, 1.0 / 144],
        pressCounts = [0, 2, 0, 1, 0],
        presses = [0, 1, 2],
    };

    [Fact]
    public void Every_field_comes_back_exactly()
    {
        var a = Sample();
        // A refused read returns null and says why in error, so the next assertion shows that
        // reason as its message.
        var b = RecordFormat.Read(RecordFormat.Write(a), out var error);
        Assert.True(b != null, error);
        Assert.Equal(a.buildVersion, b.buildVersion);
        Assert.Equal((a.seed, a.draws, a.startTime, a.startClock, a.stage, a.score), (b.seed, b.draws, b.startTime, b.startClock, b.stage, b.score));
        Assert.Equal((a.timeScale, a.maximumDeltaTime, a.bps, a.pitch, a.phrase, a.turnProb), (b.timeScale, b.maximumDeltaTime, b.bps, b.pitch, b.phrase, b.turnProb));
        Assert.Equal(a.noteDelay, b.noteDelay);
        Assert.Equal(a.queuedLanes, b.queuedLanes);
        Assert.Equal(a.buttons, b.buttons);
        // Comparing bits is stricter than comparing doubles: 0.0 and -0.0 are equal as numbers but
        // would differ here.
        Assert.Equal(a.frames.Select(BitConverter.DoubleToInt64Bits), b.frames.Select(BitConverter.DoubleToInt64Bits));
        Assert.Equal(a.pressCounts, b.pressCounts);
        Assert.Equal(a.presses, b.presses);
    }

    [Fact]
    public void Writing_a_long_games_record_again_allocates_little_beyond_the_file_itself()
    {
        // a five-minute game whose frames jitter as a real host's do: about six bytes a frame
        var r = Sample();
        // This makes 18,000 frames. A press on each fifteenth gives 1,200 presses, alternating
        // between buttons 0 and 1, and presses is sized from the sum of the counts so that the
        // arrays agree.
        int n = 60 * 300;
        var random = new Random(5);
        r.frames = Enumerable.Range(0, n).Select(_ => 1.0 / 60 + random.NextDouble() * 1e-3).ToArray();
        r.pressCounts = Enumerable.Range(0, n).Select(i => i % 15 == 0 ? 1 : 0).ToArray();
        r.presses = Enumerable.Range(0, r.pressCounts.Sum()).Select(i => i % 2).ToArray();
        // The first write is not measured: it takes the one-time costs of first use and gives the
        // bytes that the second must repeat.
        var first = RecordFormat.Write(r);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = RecordFormat.Write(r);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(first, again);
        // The file has to be large for the next check to mean anything: with a tiny file, the
        // 32,000 spare bytes could hide a buffer that grows by doubling.
        Assert.True(first.Length > 50_000, $"{first.Length} bytes");
        // the file, the writers' small buffers, and none of a stream's doublings
        Assert.True(bytes < first.Length + 32_000, $"{bytes} bytes allocated for a file of {first.Length}");
        Assert.True(RecordFormat.Read(again, out var error) != null, error);
    }

    [Fact]
    public void Steady_frames_compress_to_a_few_bytes_each()
    {
        var r = Sample();
        int n = 60 * 180;
        r.frames = Enumerable.Repeat(1.0 / 60, n).ToArray();
        r.pressCounts = Enumerable.Range(0, n).Select(i => i % 15 == 0 ? 1 : 0).ToArray();
        r.presses = Enumerable.Range(0, r.pressCounts.Sum()).Select(i => i % 2).ToArray();
        int bytes = RecordFormat.Write(r).Length;
        // The bound is a quarter of a byte per frame: 2,700 bytes for 10,800 frames, whose doubles
        // alone would fill 86,400. It holds only if the repeated frame times and the regular
        // presses are packed together.
        Assert.True(bytes < n / 4, $"a three-minute game at 60 fps took {bytes} bytes");
    }

    /// <summary>
    /// Each row names a kind of damage and a piece of the error it must cause. The name has to
    /// match an arm of the switch in the test below, or that case fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "truncated" },
        { "header only", "truncated" },
        { "cut in the body", "truncated" },
        { "last byte cut", "truncated" },
        { "not a record", "not a game record" },
        { "later format", "format version 5" },
        { "body byte flipped", "damaged" },
        { "checksum changed", "checksum" },
        { "length grown", "truncated" },
        { "length shrunk", "longer than its header" },
        { "bytes appended", "damaged" },
        { "huge length", "more than" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_is_refused_with_its_reason(string damage, string reason)
    {
        var good = RecordFormat.Write(Sample());
        // The offsets follow the 18-byte header: format version at 4, unpacked length at 6,
        // checksum at 10, packed length at 14, then the packed body. Changing one header field
        // leaves the rest intact, so each case reaches its own check. The third byte from the end
        // lies in the packed body.
        byte[] bad = damage switch
        {
            "empty" => [],
            "header only" => good[..18],
            "cut in the body" => good[..(good.Length / 2)],
            "last byte cut" => good[..^1],
            "not a record" => "PK\u0003\u0004 this is some other file"u8.ToArray(),
            "later format" => With(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 5)),
            "body byte flipped" => With(good, b => b[good.Length - 3] ^= 0x10),
            "checksum changed" => With(good, b => b[10] ^= 1),
            "length grown" => With(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(6)) + 1)),
            "length shrunk" => With(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(6)) - 1)),
            "bytes appended" => [.. good, 0, 0],
            "huge length" => With(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), int.MaxValue)),
            _ => throw new ArgumentException(damage),
        };
        var r = RecordFormat.Read(bad, out var error);
        Assert.Null(r);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Random_damage_never_throws_and_never_passes_unnoticed()
    {
        // The fixed seed below repeats the same 3,000 damaged files on each run, so a failure can
        // be reproduced. An exception from the reader needs no assertion, since it fails the test
        // by itself.
        var good = RecordFormat.Write(Sample());
        var rng = new Random(3);
        for (int i = 0; i < 3000; i++)
        {
            var bad = (byte[])good.Clone();
            int flips = 1 + rng.Next(4);
            // XOR with 1 to 255 changes the byte it hits, but two hits on the same byte can cancel
            // out. That is why files equal to the good one are skipped below.
            for (int k = 0; k < flips; k++) bad[rng.Next(bad.Length)] ^= (byte)(1 + rng.Next(255));
            // About one file in four is also cut, to a length from zero to one byte short of the
            // whole.
            if (rng.Next(4) == 0) bad = bad[..rng.Next(bad.Length)];
            var r = RecordFormat.Read(bad, out var error);
            if (bad.AsSpan().SequenceEqual(good)) continue;
            // the checksum covers the whole body: a file that still reads must hold the same record
            if (r != null) Assert.Equal(good, RecordFormat.Write(r));
            else Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void A_body_that_lies_about_its_counts_is_refused_by_the_reader_not_by_memory()
    {
        // a well-formed envelope around a body that claims millions of frames it does not hold
        var body = new MemoryStream();
        // The fields are written in the order and widths of format version 1, the version Envelope
        // puts in the header. A value of another type here would shift all that follow, and the
        // reader would take the frame count from the wrong place.
        var w = new BinaryWriter(body);
        w.Write7BitEncodedInt(0); // version text
        w.Write(0); w.Write(0L); w.Write(0.0); w.Write(0L);
        w.Write(1f); w.Write(1f / 3); w.Write(0.5f); w.Write(1f); w.Write(0); w.Write(0); w.Write(0);
        w.Write7BitEncodedInt(0); // lanes
        w.Write(100);
        w.Write7BitEncodedInt(0); // buttons
        // Nothing follows this count, so the body is 67 bytes long while claiming frames that
        // would take 64 MB as doubles. The length and checksum are correct, so only reading the
        // body can reveal the lie.
        w.Write7BitEncodedInt(8_000_000); // frames
        var raw = body.ToArray();
        var file = Envelope(raw);
        var r = RecordFormat.Read(file, out var error);
        Assert.Null(r);
        Assert.Contains("ends early", error);
    }

    /// <summary>
    /// Wraps an unpacked body in a valid version 1 header, so that a test can reach the body reader
    /// with contents the real writer would not produce.
    /// </summary>
    static byte[] Envelope(byte[] raw)
    {
        var f = new MemoryStream();
        f.Write("BSRP"u8);
        // These 14 bytes hold the place of the version, both lengths and the checksum, which are
        // filled in once the packed size is known.
        f.Write(new byte[14]);
        // The stream must be disposed before the bytes are taken, because deflate writes its last
        // block only then. The final argument keeps the memory stream open.
        using (var z = new System.IO.Compression.DeflateStream(f, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(raw);
        var file = f.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6), raw.Length);
        // The checksum and the first length describe the unpacked body; the second length counts
        // the packed bytes after the header.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.Of(raw));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), file.Length - 18);
        return file;
    }

    /// <summary>
    /// Changes a copy, so the good bytes stay whole for comparison and for other cases.
    /// </summary>
    static byte[] With(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        return c;
    }

    [Fact]
    public void The_file_store_writes_through_a_rename_and_sets_a_damaged_record_aside()
    {
        var dir = Directory.CreateTempSubdirectory("beatstack-replay-").FullName;
        try
        {
            var log = new ListLog();
            var store = new FileReplayStore(dir, log);
            Assert.Null(store.ReadBest());
            var bytes = RecordFormat.Write(Sample());
            store.WriteBest(bytes);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, FileReplayStore.FileName)));
            Assert.False(File.Exists(Path.Combine(dir, FileReplayStore.FileName + ".tmp")));

            // a recorder that finds a damaged record keeps it aside and takes the next game as best
            File.WriteAllBytes(store.FilePath, bytes[..20]);
            using var sim = new Simulation(new SimulationOptions { Seed = 9 });
            // The recorder reads the store as it is constructed, so the assertions right after it
            // already see the damaged file moved. The 20 bytes left are a whole header and two
            // bytes of body, hence "truncated" in the log.
            var recorder = new GameRecorder(sim.World, store);
            Assert.Null(recorder.BestScore);
            Assert.Single(Directory.GetFiles(dir, FileReplayStore.FileName + ".damaged-*"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("truncated"));
            // The bot taps five times without jitter, then stops, so the game ends in a miss. With
            // no best score to beat, this short game must be stored.
            new KeyBot(sim, 1, 0, 5).PlayGame(() => 1.0 / 60);
            var kept = RecordFormat.Read(store.ReadBest(), out var error);
            Assert.True(kept != null, error);
            Assert.Equal(Game.inst.curScore, kept.score);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Puts something that is no record in a plain file's size at <paramref name="path"/>.</summary>
    internal static void MakeOdd(string kind, string path)
    {
        // The path must still be free, since neither a pipe nor a link can be made over an
        // existing file.
        switch (kind)
        {
            case "pipe":
                // Opening a pipe for reading normally waits for a writer, and none comes here, so
                // a careless read would hang.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "huge file":
                using (var f = File.Create(path)) f.SetLength(1_500_000_000); // sparse: costs no disk
                break;
            case "empty file": File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("huge file")]
    [InlineData("empty file")]
    public async Task A_best_record_that_is_no_plain_file_of_a_sane_size_is_refused_at_once_and_kept_aside(string kind)
    {
        // The pipe and /dev/zero are Unix things; on other systems the test returns here and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("beatstack-odd-").FullName;
        try
        {
            var log = new ListLog();
            var store = new FileReplayStore(dir, log);
            MakeOdd(kind, store.FilePath);
            // counted on the reading thread alone: other tests allocate beside it in this process
            var read = Task.Run(() =>
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                var record = store.ReadBest();
                return (record, bytes: GC.GetAllocatedBytesForCurrentThread() - start);
            });
            // The read runs as a task of its own so that a hang fails the test after ten seconds
            // instead of stopping the whole run.
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "reading the record hangs");
            var (record, bytes) = await read;
            Assert.Null(record);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("it is kept as"));
            Assert.False(File.Exists(store.FilePath) || Directory.Exists(store.FilePath));
            Assert.Single(Directory.GetFileSystemEntries(dir, FileReplayStore.FileName + ".damaged-*"));
            // The limit is 64 MiB, or 67,108,864 bytes, far below the 1.5 billion of the huge
            // file.
            Assert.True(bytes < 64 << 20, "the file was read whole");
        }
        finally { Directory.Delete(dir, true); }
    }
}
