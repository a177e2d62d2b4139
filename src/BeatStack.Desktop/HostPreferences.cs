using System.Globalization;
using System.Text;
using System.Text.Json;
using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>The window's place and size when it was last shown as a window.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height);

/// <summary>
/// What the desktop host remembers for the player, apart from the game's own stored settings:
/// the volumes, mute, the timing offset and the window. Kept in a file of its own, so the
/// game's settings file holds the game's keys only.
/// </summary>
public sealed class HostPreferences
{
    public const int MaxOffsetMs = 300;

    public float MusicVolume = 1f;
    public float EffectsVolume = 1f;
    public bool Muted;
    /// <summary>Milliseconds by which the music sounds later than the notes (earlier below 0).</summary>
    public int OffsetMs;
    public WindowPlace? Window;
    public bool FullScreen;
    /// <summary>A key of the player's own for the left and the right lane (the window library's
    /// key number, 0 for none), on top of each lane's usual keys.</summary>
    public int LeftLaneKey, RightLaneKey;

    public HostPreferences Clone() => (HostPreferences)MemberwiseClone();

    public override bool Equals(object obj) => obj is HostPreferences p && p.MusicVolume == MusicVolume &&
        p.EffectsVolume == EffectsVolume && p.Muted == Muted && p.OffsetMs == OffsetMs && p.Window == Window && p.FullScreen == FullScreen
        && p.LeftLaneKey == LeftLaneKey && p.RightLaneKey == RightLaneKey;

    public override int GetHashCode() => HashCode.Combine(MusicVolume, EffectsVolume, Muted, OffsetMs, Window, FullScreen, LeftLaneKey, RightLaneKey);

    /// <summary>The preferences as the file holds them.</summary>
    public string ToJson()
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.Append("{\n");
        b.Append("  \"musicVolume\": ").Append(MusicVolume.ToString("0.###", inv)).Append(",\n");
        b.Append("  \"effectsVolume\": ").Append(EffectsVolume.ToString("0.###", inv)).Append(",\n");
        b.Append("  \"muted\": ").Append(Muted ? "true" : "false").Append(",\n");
        b.Append("  \"offsetMs\": ").Append(OffsetMs.ToString(inv)).Append(",\n");
        if (Window is { } w)
            b.Append("  \"window\": { \"x\": ").Append(w.X.ToString(inv)).Append(", \"y\": ").Append(w.Y.ToString(inv))
             .Append(", \"width\": ").Append(w.Width.ToString(inv)).Append(", \"height\": ").Append(w.Height.ToString(inv)).Append(" },\n");
        if (LeftLaneKey != 0) b.Append("  \"leftLaneKey\": ").Append(LeftLaneKey.ToString(inv)).Append(",\n");
        if (RightLaneKey != 0) b.Append("  \"rightLaneKey\": ").Append(RightLaneKey.ToString(inv)).Append(",\n");
        b.Append("  \"fullScreen\": ").Append(FullScreen ? "true" : "false").Append('\n');
        b.Append("}\n");
        return b.ToString();
    }

    /// <summary>What reading a preferences file gave: the preferences, or why the file is damaged
    /// (then <see cref="Prefs"/> holds the defaults).</summary>
    public readonly record struct ReadResult(HostPreferences Prefs, string Error)
    {
        public bool Ok => Error == null;
    }

    /// <summary>Reads the file's bytes. Never throws: a file that is not what this writes is
    /// damaged. Keys it does not know are left alone, values out of range are brought into it.</summary>
    /// <summary>Largest preferences file read: what this writes is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 << 10;

    public static ReadResult Read(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxFileBytes) return new ReadResult(new HostPreferences(), $"{utf8.Length} bytes is too large for a preferences file");
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
            return Read(doc.RootElement);
        }
        catch (Exception e)
        {
            // whatever the bytes are, a reader of outside data answers with a reason
            return new ReadResult(new HostPreferences(), e.Message);
        }
    }

    /// <summary>Reads the file's text; see <see cref="Read(ReadOnlySpan{byte})"/>.</summary>
    public static ReadResult Read(string text) => text == null
        ? new ReadResult(new HostPreferences(), "no text")
        : Read(Encoding.UTF8.GetBytes(text));

    static ReadResult Read(JsonElement root)
    {
        var p = new HostPreferences();
        if (root.ValueKind != JsonValueKind.Object) return new ReadResult(p, "not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in root.EnumerateObject())
        {
            // two values for one key: which one was meant cannot be told
            if (!seen.Add(kv.Name)) return new ReadResult(new HostPreferences(), $"key {kv.Name} appears twice");
            var v = kv.Value;
            string error = kv.Name switch
            {
                "musicVolume" => Volume(v, out p.MusicVolume),
                "effectsVolume" => Volume(v, out p.EffectsVolume),
                "muted" => Flag(v, out p.Muted),
                "offsetMs" => Offset(v, out p.OffsetMs),
                "fullScreen" => Flag(v, out p.FullScreen),
                "window" => Place(v, out p.Window),
                "leftLaneKey" => LaneKey(v, out p.LeftLaneKey),
                "rightLaneKey" => LaneKey(v, out p.RightLaneKey),
                _ => null,
            };
            if (error != null) return new ReadResult(new HostPreferences(), $"{kv.Name}: {error}");
        }
        return new ReadResult(p, null);
    }

    static string Volume(JsonElement v, out float value)
    {
        value = 1f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) return "not a number";
        value = (float)Math.Clamp(d, 0, 1);
        return null;
    }

    static string Flag(JsonElement v, out bool value)
    {
        value = false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "not true or false";
        value = v.GetBoolean();
        return null;
    }

    static string Offset(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) return "not a number";
        value = (int)Math.Round(Math.Clamp(d, -MaxOffsetMs, MaxOffsetMs));
        return null;
    }

    /// <summary>A key number the window library knows; any other is forgotten, not fatal.</summary>
    static string LaneKey(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) return "not a whole number";
        if (n is > 0 and < 400) value = n;
        return null;
    }

    static string Place(JsonElement v, out WindowPlace? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) return "not an object";
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var kv in v.EnumerateObject())
        {
            if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetInt32(out int n)) return $"{kv.Name} is not a whole number";
            switch (kv.Name)
            {
                case "x": x = n; break;
                case "y": y = n; break;
                case "width": w = n; break;
                case "height": h = n; break;
            }
        }
        // a size the window could not take is forgotten, not fatal
        if (w >= Options.MinWidth && h >= Options.MinHeight && w <= Options.MaxSide && h <= Options.MaxSide
            && Math.Abs((long)x) <= 100_000 && Math.Abs((long)y) <= 100_000)
            value = new WindowPlace(x, y, w, h);
        return null;
    }
}

/// <summary>
/// The preferences file in the data folder. Every save writes a temporary file, flushes it and
/// renames it over the old one, so a crash leaves the old or the new file. A file that cannot be
/// read is kept aside under another name and the defaults are used, with a warning in the log.
/// </summary>
public sealed class HostPreferencesFile
{
    public const string FileName = "preferences.json";
    readonly string path;
    readonly ILog log;
    string lastSaved;

    public HostPreferencesFile(string folder, ILog log)
    {
        path = Path.Combine(folder, FileName);
        this.log = log;
    }

    public string FilePath => path;

    public HostPreferences Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return SetAside("it is a folder, not a file");
            if (!File.Exists(path)) return new HostPreferences();
            // the size is looked at before the file is read
            bytes = CappedFile.Read(path, HostPreferences.MaxFileBytes, out var problem);
            if (bytes == null) return SetAside(problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(e.Message);
        }
        var r = HostPreferences.Read(bytes);
        if (!r.Ok) return SetAside(r.Error);
        lastSaved = r.Prefs.ToJson();
        return r.Prefs;
    }

    HostPreferences SetAside(string why)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) { aside = $"(could not move it: {e.Message})"; }
        log?.Write(LogLevel.Warning, $"preferences file {path} could not be read ({why}); starting from defaults, the old file is kept as {aside}");
        return new HostPreferences();
    }

    /// <summary>Writes the preferences when they differ from what the file holds.</summary>
    public void Save(HostPreferences p)
    {
        string text = p.ToJson();
        if (text == lastSaved) return;
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
            lastSaved = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"preferences could not be saved to {path}: {e.Message}");
        }
    }
}
