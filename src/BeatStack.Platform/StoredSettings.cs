using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeatStack.Platform;

/// <summary>Settings in memory only (the simulation's).</summary>
public sealed class MemorySettings : IStoredSettings
{
    readonly Dictionary<string, object> values = new();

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

    public int GetInt(string key, int def = 0) => values.TryGetValue(key, out var v) && v is int i ? i : def;
    public string GetString(string key, string def = "") => values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetInt(string key, int value) { values[key] = value; Writes++; }
    public void SetString(string key, string value) { values[key] = value ?? ""; Writes++; }
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>How many writes were made, so a test can tell that something wrote nothing.</summary>
    public int Writes { get; private set; }
}

/// <summary>
/// Settings kept in a JSON file. Every write saves the whole file at once through a temporary
/// file and a rename, so a crash leaves either the old or the new file. A file that cannot be
/// read, for whatever reason, is kept aside under another name, its keys read as their
/// defaults, and a warning is logged.
/// </summary>
public sealed class FileSettings : IStoredSettings
{
    public const string FileName = "settings.json";
    /// <summary>The game writes a few short keys; anything this large is not its file.</summary>
    public const int MaxFileBytes = 1 << 20;
    readonly string path;
    readonly ILog log;
    readonly Dictionary<string, object> values = new();
    readonly object gate = new();
    // a save that fails warns once, not at every write, until a save succeeds again
    bool saveFailing;

    public FileSettings(string folder, ILog log)
    {
        this.log = log;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>The user's data folder for the game, always an absolute path: $XDG_DATA_HOME/BeatStack
    /// or ~/.local/share/BeatStack on Linux, the usual application-data folders elsewhere. Null, with
    /// the reason in <paramref name="why"/>, when there is no home to put it in.</summary>
    public static string DefaultFolder(out string why) =>
        DefaultFolder(Environment.GetEnvironmentVariable, AccountHome, out why);

    /// <summary>As <see cref="DefaultFolder(out string)"/>, with the environment and the account's
    /// home folder (from the user database) given.</summary>
    public static string DefaultFolder(Func<string, string> env, Func<string> accountHome, out string why)
    {
        why = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(Path.GetFullPath(xdg), "BeatStack");
            var home = env("HOME");
            if (!UsableHome(home)) home = accountHome?.Invoke();
            if (UsableHome(home)) return Path.Combine(Path.GetFullPath(home), ".local", "share", "BeatStack");
            why = string.IsNullOrEmpty(env("HOME"))
                ? "HOME is not set and the account has no home folder"
                : $"the home folder \"{env("HOME")}\" does not exist and the account has no other";
            return null;
        }
        var special = OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Library", "Application Support")
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(special) && Path.IsPathRooted(special)) return Path.Combine(special, "BeatStack");
        why = "the system names no folder for application data";
        return null;
    }

    static bool UsableHome(string home) => !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home);

    /// <summary>The home folder the user database gives this account, or null.</summary>
    static string AccountHome()
    {
        try
        {
            string user = Environment.UserName;
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var f = line.Split(':');
                if (f.Length >= 7 && f[0] == user) return f[5];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        return null;
    }

    void Load()
    {
        try
        {
            if (Directory.Exists(path))
            {
                SetAside("it is a folder, not a file");
                return;
            }
            if (!File.Exists(path)) return;
            var error = Read(File.ReadAllBytes(path), values);
            if (error != null) SetAside(error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(e.Message);
        }
    }

    /// <summary>Reads the stored form into <paramref name="into"/>: a JSON object of integers and
    /// texts, each key once. Returns why it cannot be read (and leaves <paramref name="into"/>
    /// empty), or null; never throws.</summary>
    public static string Read(ReadOnlySpan<byte> bytes, Dictionary<string, object> into)
    {
        into.Clear();
        string error = ReadObject(bytes, into);
        if (error != null) into.Clear();
        return error;
    }

    static string ReadObject(ReadOnlySpan<byte> bytes, Dictionary<string, object> into)
    {
        if (bytes.Length > MaxFileBytes) return $"{bytes.Length} bytes is too large for a settings file";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // an editor's byte-order mark
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (true)
            {
                if (!reader.Read()) return "cut off";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString();
                if (!reader.Read()) return "cut off";
                object value;
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) value = i;
                else if (reader.TokenType == JsonTokenType.String) value = reader.GetString();
                else return $"key {key} holds neither an integer nor a text";
                // two values for one key: which one was meant cannot be told
                if (!into.TryAdd(key, value)) return $"key {key} appears twice";
            }
            if (reader.Read()) return "more after the object";
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or DecoderFallbackException or ArgumentException)
        {
            return e.Message;
        }
    }

    void SetAside(string why)
    {
        values.Clear();
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside + "-" + Guid.NewGuid().ToString("N")[..6]);
            else File.Move(path, aside, overwrite: true);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not move it: {moveError.Message})";
        }
        log?.Write(LogLevel.Warning, $"settings file {path} could not be read ({why}); starting from defaults, the old file is kept as {aside}");
    }

    void Save()
    {
        var root = new JsonObject();
        foreach (var kv in values)
            root[kv.Key] = kv.Value is int i ? JsonValue.Create(i) : JsonValue.Create((string)kv.Value);
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing) log?.Write(LogLevel.Warning, $"settings could not be saved to {path}: {e.Message}");
            saveFailing = true;
        }
    }

    public int GetInt(string key, int def = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : def; }
    public string GetString(string key, string def = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : def; }
    public void SetInt(string key, int value) { lock (gate) { values[key] = value; Save(); } }
    public void SetString(string key, string value) { lock (gate) { values[key] = value ?? ""; Save(); } }
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public bool SaveFailing { get { lock (gate) return saveFailing; } }

    public void SetMany(IReadOnlyList<KeyValuePair<string, object>> changes)
    {
        lock (gate)
        {
            foreach (var (key, value) in changes) values[key] = value is int i ? i : value as string ?? "";
            Save();
        }
    }
}
