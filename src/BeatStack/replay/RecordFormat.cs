using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BeatStack;

/// <summary>
/// The file form of a <see cref="GameRecord"/>. A small header ("BSRP", the format's version,
/// the length and CRC-32 of the body, the length of the body deflated) and the body, deflated. The body keeps the frame lengths
/// as planes of bytes (every frame's first byte, then every frame's second byte, ...): frames
/// of a steady host share their high bytes, so the planes compress to almost nothing.
/// Little-endian throughout; counts are unsigned LEB128.
/// </summary>
public static class RecordFormat
{
    public static ReadOnlySpan<byte> Magic => "BSRP"u8;
    /// <summary>2 adds the timing rules' generation after the build; version 1 is read as generation 1.
    /// 3 adds the board's ticket after it (empty for a game played without one).
    /// 4 adds the notes' delay after the stage (0 in the versions before).</summary>
    public const int Version = 4;
    const int HeaderLength = 4 + 2 + 4 + 4 + 4;

    /// <summary>Bounds a reader holds a record to, so that a hostile file cannot make it
    /// allocate or loop without end.</summary>
    public sealed class Limits
    {
        public int MaxBodyBytes = 64 << 20;
        public int MaxFrames = 8 << 20;
        public int MaxButtons = 4096;
        public int MaxText = 4096;
        public int MaxQueuedLanes = 1 << 16;
        public long MaxDraws = 100_000_000;
        public static readonly Limits Default = new();
    }

    // The file is made in a stream each thread keeps for the next: grown anew by doubling, it
    // left about two and a half times the file in garbage every time a best game was kept. A
    // stream grown past this by an unusually long game is not kept.
    [ThreadStatic] static MemoryStream spare;
    const int SpareUpTo = 1 << 20;

    public static byte[] Write(GameRecord r)
    {
        // The body is deflated as it is written, its length and CRC counted on the way: a long
        // game's body is never held whole (at 240 frames a second, megabytes that would go to
        // the large-object heap for a file of a few kilobytes).
        var file = spare ?? new MemoryStream();
        spare = null;
        file.SetLength(0);
        file.Write(stackalloc byte[HeaderLength]);
        var z = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true);
        var body = new CountingStream(z);
        var w = new BinaryWriter(new BufferedStream(body, 4096), Encoding.UTF8);
        Text(w, r.buildVersion ?? "");
        w.Write7BitEncodedInt(r.rules);
        Text(w, r.ticket ?? "");
        w.Write(r.seed);
        w.Write(r.draws);
        w.Write(r.startTime);
        w.Write(r.startClock.Ticks);
        w.Write(r.timeScale);
        w.Write(r.maximumDeltaTime);
        w.Write(r.bps);
        w.Write(r.pitch);
        w.Write(r.phrase);
        w.Write(r.turnProb);
        w.Write(r.stage);
        w.Write(r.noteDelay);
        w.Write7BitEncodedInt(r.queuedLanes.Length);
        w.Write(r.queuedLanes);
        w.Write(r.score);
        w.Write7BitEncodedInt(r.buttons.Length);
        foreach (var b in r.buttons) Text(w, b);
        int n = r.frames.Length;
        w.Write7BitEncodedInt(n);
        var plane = new byte[Math.Min(n, 4096)];
        for (int k = 0; k < 8; k++)
            for (int at = 0; at < n; at += plane.Length)
            {
                int m = Math.Min(plane.Length, n - at);
                for (int i = 0; i < m; i++) plane[i] = (byte)(BitConverter.DoubleToUInt64Bits(r.frames[at + i]) >> (8 * k));
                w.Write(plane, 0, m);
            }
        for (int i = 0; i < n; i++) w.Write7BitEncodedInt(r.pressCounts[i]);
        foreach (var p in r.presses) w.Write7BitEncodedInt(p);
        w.Flush();
        z.Dispose();

        var bytes = file.ToArray();
        if (file.Capacity <= SpareUpTo) spare = file;
        var head = bytes.AsSpan(0, HeaderLength);
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(head[6..], checked((int)body.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(head[10..], body.Crc);
        BinaryPrimitives.WriteInt32LittleEndian(head[14..], bytes.Length - HeaderLength);
        return bytes;
    }

    /// <summary>Passes what is written on, counting its length and its CRC.</summary>
    sealed class CountingStream : Stream
    {
        readonly Stream inner;
        long length;
        public uint Crc { get; private set; }
        public CountingStream(Stream inner) => this.inner = inner;
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Crc = Crc32.Update(Crc, buffer);
            length += buffer.Length;
            inner.Write(buffer);
        }
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        // the deflater is finished once, at the end; a flush on the way would only add bytes
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => length;
        public override long Position { get => length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a record. A damaged, truncated or foreign file gives null and the reason;
    /// nothing is thrown.</summary>
    public static GameRecord Read(ReadOnlySpan<byte> file, out string error, Limits limits = null)
    {
        limits ??= Limits.Default;
        error = null;
        try
        {
            return ReadOrThrow(file, limits);
        }
        catch (RecordException e) { error = e.Message; }
        catch (InvalidDataException e) { error = "the record's compressed body is damaged (" + e.Message + ")"; }
        catch (EndOfStreamException) { error = "the record's body ends early"; }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or OverflowException or ArgumentException or IOException)
        {
            error = "the record's body is damaged (" + e.Message + ")";
        }
        return null;
    }

    /// <summary>What a record's first bytes say: the build, the board's ticket and where the draws
    /// start. Only those few bytes are unpacked, so a server can look at a record before it spends
    /// the memory its whole body takes.</summary>
    public readonly record struct Opening(string BuildVersion, int Rules, string Ticket, int Seed, long Draws);

    /// <summary>The length a record's body unpacks to, as its header says; -1 for what is no record.</summary>
    public static int BodyLength(ReadOnlySpan<byte> file) =>
        file.Length < HeaderLength || !file[..4].SequenceEqual(Magic) ? -1 : BinaryPrimitives.ReadInt32LittleEndian(file[6..]);

    public static Opening? Peek(ReadOnlySpan<byte> file, out string error, Limits limits = null)
    {
        limits ??= Limits.Default;
        error = null;
        try
        {
            if (file.Length < HeaderLength || !file[..4].SequenceEqual(Magic)) throw new RecordException("this is not a game record");
            int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
            if (version < 1 || version > Version) throw new RecordException($"the record has format version {version}; this game reads version {Version}");
            int length = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
            if (length < 0 || length > limits.MaxBodyBytes)
                throw new RecordException($"the record's body would be {length} bytes, more than the {limits.MaxBodyBytes} allowed");
            // two texts, a count and the seed and draws at most
            var head = new byte[Math.Min(length, 2 * (limits.MaxText + 5) + 5 + 12)];
            int got = 0;
            using (var z = new DeflateStream(new MemoryStream(file[HeaderLength..].ToArray(), false), CompressionMode.Decompress))
                while (got < head.Length)
                {
                    int k = z.Read(head, got, head.Length - got);
                    if (k == 0) break;
                    got += k;
                }
            var rd = new BinaryReader(new MemoryStream(head, 0, got), Encoding.UTF8);
            string build = Text(rd, limits);
            int rules = version == 1 ? 1 : Count(rd, int.MaxValue, "rules");
            string ticket = version >= 3 ? Text(rd, limits) : "";
            return new Opening(build, rules, ticket, rd.ReadInt32(), rd.ReadInt64());
        }
        catch (RecordException e) { error = e.Message; }
        catch (InvalidDataException e) { error = "the record's compressed body is damaged (" + e.Message + ")"; }
        catch (EndOfStreamException) { error = "the record's body ends early"; }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or OverflowException or ArgumentException or IOException)
        {
            error = "the record's body is damaged (" + e.Message + ")";
        }
        return null;
    }

    sealed class RecordException : Exception
    {
        public RecordException(string message) : base(message) { }
    }

    static GameRecord ReadOrThrow(ReadOnlySpan<byte> file, Limits limits)
    {
        if (file.Length < HeaderLength)
        {
            if (file.Length >= 4 && !file[..4].SequenceEqual(Magic)) throw new RecordException("this is not a game record");
            throw new RecordException("the record is truncated: " + file.Length + " bytes, shorter than its header");
        }
        if (!file[..4].SequenceEqual(Magic)) throw new RecordException("this is not a game record");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version < 1 || version > Version) throw new RecordException($"the record has format version {version}; this game reads version {Version}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[10..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(file[14..]);
        if (packed < 0 || packed != file.Length - HeaderLength)
            throw new RecordException(packed > file.Length - HeaderLength
                ? $"the record is truncated: it holds {file.Length - HeaderLength} of its {packed} bytes"
                : $"the record is damaged: it is {file.Length - HeaderLength} bytes long, its header says {packed}");
        if (length < 0 || length > limits.MaxBodyBytes)
            throw new RecordException($"the record's body would be {length} bytes, more than the {limits.MaxBodyBytes} allowed");

        var raw = new byte[length];
        int got = 0;
        using (var z = new DeflateStream(new MemoryStream(file[HeaderLength..].ToArray()), CompressionMode.Decompress))
        {
            while (got < length)
            {
                int k = z.Read(raw, got, length - got);
                if (k == 0) break;
                got += k;
            }
            if (got < length) throw new RecordException($"the record is truncated or damaged: its body holds {got} of {length} bytes");
            if (z.Read(new byte[1], 0, 1) != 0) throw new RecordException("the record is damaged: its body is longer than its header says");
        }
        if (Crc32.Of(raw) != crc) throw new RecordException("the record is damaged: its checksum does not match");

        var rd = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        var r = new GameRecord();
        r.buildVersion = Text(rd, limits);
        r.rules = version == 1 ? 1 : Count(rd, int.MaxValue, "rules");
        r.ticket = version >= 3 ? Text(rd, limits) : "";
        r.seed = rd.ReadInt32();
        r.draws = rd.ReadInt64();
        if (r.draws < 0 || r.draws > limits.MaxDraws) throw new RecordException($"the record starts after {r.draws} random draws, out of range");
        r.startTime = rd.ReadDouble();
        if (!double.IsFinite(r.startTime) || r.startTime < 0) throw new RecordException("the record's start time is not a time");
        long ticks = rd.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new RecordException("the record's start date is not a date");
        r.startClock = new DateTime(ticks);
        r.timeScale = rd.ReadSingle();
        r.maximumDeltaTime = rd.ReadSingle();
        r.bps = rd.ReadSingle();
        r.pitch = rd.ReadSingle();
        if (!float.IsFinite(r.timeScale) || r.timeScale < 0 || !float.IsFinite(r.maximumDeltaTime) || r.maximumDeltaTime < 0
            || !float.IsFinite(r.bps) || !float.IsFinite(r.pitch))
            throw new RecordException("the record's clock or tempo is not a number");
        r.phrase = rd.ReadInt32();
        r.turnProb = rd.ReadInt32();
        r.stage = rd.ReadInt32();
        r.noteDelay = version >= 4 ? rd.ReadSingle() : 0f;
        if (!float.IsFinite(r.noteDelay)) throw new RecordException("the record's note delay is not a number");
        int queued = Count(rd, limits.MaxQueuedLanes, "queued lanes");
        r.queuedLanes = Exactly(rd, queued);
        foreach (var lane in r.queuedLanes)
            if (lane > 1) throw new RecordException("the record queues a lane that does not exist");
        r.score = rd.ReadInt32();
        int buttons = Count(rd, limits.MaxButtons, "buttons");
        r.buttons = new string[buttons];
        for (int i = 0; i < buttons; i++) r.buttons[i] = Text(rd, limits);

        int n = Count(rd, limits.MaxFrames, "frames");
        if ((long)n * 9 > raw.Length - rd.BaseStream.Position) throw new RecordException("the record's body ends early");
        // the planes are put together in the frames' own memory, so a long record is not held twice
        r.frames = new double[n];
        var bits = System.Runtime.InteropServices.MemoryMarshal.Cast<double, ulong>(r.frames.AsSpan());
        var plane = new byte[n];
        for (int k = 0; k < 8; k++)
        {
            if (rd.Read(plane, 0, n) != n) throw new EndOfStreamException();
            for (int i = 0; i < n; i++) bits[i] |= (ulong)plane[i] << (8 * k);
        }
        for (int i = 0; i < n; i++)
        {
            double f = r.frames[i];
            if (!double.IsFinite(f) || f < 0) throw new RecordException($"frame {i} of the record has no length");
        }
        r.pressCounts = new int[n];
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            int c = Count(rd, int.MaxValue, "presses");
            r.pressCounts[i] = c;
            total += c;
        }
        // a press takes at least a byte: more presses than bytes left is a lie
        if (total > raw.Length - rd.BaseStream.Position) throw new RecordException("the record's body ends early");
        r.presses = new int[total];
        for (long i = 0; i < total; i++)
        {
            int p = Count(rd, int.MaxValue, "press");
            if (p >= buttons) throw new RecordException("the record presses a button it does not name");
            r.presses[i] = p;
        }
        if (rd.BaseStream.Position != raw.Length) throw new RecordException("the record has bytes after its end");
        return r;
    }

    static int Count(BinaryReader rd, int max, string what)
    {
        int c = rd.Read7BitEncodedInt();
        if (c < 0 || c > max) throw new RecordException($"the record's count of {what} ({c}) is out of range");
        return c;
    }

    static byte[] Exactly(BinaryReader rd, int n)
    {
        var b = rd.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException();
        return b;
    }

    static string Text(BinaryReader rd, Limits limits)
    {
        int n = Count(rd, limits.MaxText, "text bytes");
        return new UTF8Encoding(false, true).GetString(Exactly(rd, n));
    }
}
