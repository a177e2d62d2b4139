/*
 * Keeps named integers and texts for the game in two interchangeable stores, one purely in memory
 * and one backed by a JSON file. Both hold a dictionary of boxed values whose entries are only
 * ever int or string, and the getters and the saving code rely on that. The file store reads its
 * file once, in the constructor, and answers every later read from memory. Each set changes the
 * dictionary and then rewrites the whole file under one lock.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeatStack.Platform;

/// <summary>Settings in memory only (the simulation's).</summary>
public sealed class MemorySettings : IStoredSettings
{
    readonly Dictionary<string, object> values = new();

    /// <summary>
    /// Copies the entries, so later changes to the caller's dictionary don't reach this store. A
    /// null dictionary gives an empty store, while a null value or another type such as bool
    /// throws.
    /// </summary>
    public MemorySettings(IReadOnlyDictionary<string, object> initial = null)
    {
        if (initial == null) return;
        foreach (var kv in initial)
            values[kv.Key] = kv.Value switch
            {
                int i => i,
                long l => (int)l,
                string s => s,
                _ => throw new ArgumentException($"setting {kv.Key}: only int or string values", nameof(initial)),
            };
    }

    /// <summary>
    /// A key stored with the other type counts as absent here: after SetString("a", "5"),
    /// GetInt("a", 1) gives 1 although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int def = 0) => values.TryGetValue(key, out var v) && v is int i ? i : def;
    public string GetString(string key, string def = "") => values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetInt(string key, int value) => values[key] = value;
    /// <summary>
    /// Null is stored as an empty text, so the key exists afterwards and GetString returns "" for
    /// it, not the caller's default.
    /// </summary>
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
}

/// <summary>
/// Settings kept in a JSON file. Every write saves the whole file at once through a temporary
/// file and a rename, so a crash leaves either the old or the new file. A file that cannot be
/// read is kept aside under another name, its keys read as their defaults, and a warning is logged.
/// </summary>
public sealed class FileSettings : IStoredSettings
{
    public const string FileName = "settings.json";
    readonly string path;
    readonly ILog log;
    readonly Dictionary<string, object> values = new();
    /// <summary>
    /// Guards the dictionary and the writing of the file together, so two setters can't use the
    /// same temporary file at once.
    /// </summary>
    readonly object gate = new();

    /// <summary>
    /// The log and the path must be set before Load, which uses both. A folder that can't be
    /// created throws to the caller, unlike a settings file that can't be read.
    /// </summary>
    public FileSettings(string folder, ILog log)
    {
        this.log = log;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/BeatStack or
    /// ~/.local/share/BeatStack on Linux, the usual application-data folders elsewhere.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative path is ignored: with XDG_DATA_HOME set to "data", the folder is still
            // ~/.local/share/BeatStack.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "BeatStack");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "BeatStack");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "BeatStack");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BeatStack");
    }

    /// <summary>
    /// Runs without the lock because only the constructor calls it, before another thread can hold
    /// this object.
    /// </summary>
    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            foreach (var kv in root)
            {
                if (kv.Value is not JsonValue v) throw new JsonException($"key {kv.Key} holds no value");
                // The integer is tried first. A number that doesn't fit an int, such as 1.5 or
                // 3000000000, is no text either, so it rejects the whole file.
                if (v.TryGetValue<int>(out var i)) values[kv.Key] = i;
                else if (v.TryGetValue<string>(out var s)) values[kv.Key] = s;
                else throw new JsonException($"key {kv.Key} holds neither an integer nor a text");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            // Drops the keys read before the bad one, so the settings are never half loaded.
            values.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) { aside = $"(could not move it: {moveError.Message})"; }
            log?.Write(LogLevel.Warning, $"settings file {path} could not be read ({e.Message}); starting from defaults, the old file is kept as {aside}");
        }
    }

    /// <summary>
    /// Callers hold the lock. A failed write is only logged: the new value stays in memory, and the
    /// next successful save writes it along with the rest.
    /// </summary>
    void Save()
    {
        var root = new JsonObject();
        foreach (var kv in values)
            root[kv.Key] = kv.Value is int i ? JsonValue.Create(i) : JsonValue.Create((string)kv.Value);
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                // The writer's buffer has to reach the stream before the stream is forced to disk,
                // and both must happen before the rename, or a power cut could leave the final
                // name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            // Stands after the using block because the temporary file is opened unshared and must
            // be closed before it can be moved on Windows.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"settings could not be saved to {path}: {e.Message}");
        }
    }

    public int GetInt(string key, int def = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : def; }
    public string GetString(string key, string def = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : def; }
    public void SetInt(string key, int value) { lock (gate) { values[key] = value; Save(); } }
    public void SetString(string key, string value) { lock (gate) { values[key] = value ?? ""; Save(); } }
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }
}
