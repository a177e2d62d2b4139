#nullable enable
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// The players of this machine: a random machine key made once, and the name used last. Kept in
/// a small file in the data folder, written through a temporary file and a rename. A user id is
/// the name made a valid key plus a short code of the name under the machine key, so it reads
/// like the name, is the same for the same name on this machine, and keeps apart two names that
/// read alike ("a.b" and "a#b") and two players of one name on different machines.
/// The machine key is made when a first id needs it, not when the profile is read: a run in
/// which nobody signs in never loads the cryptography library (a few MiB of the process).
/// </summary>
public sealed class LocalProfile
{
    public const string FileName = "profile.json";
    public const int MaxNameLength = 20;
    readonly string path;
    readonly ILog? log;
    readonly object gate = new();
    byte[]? machineKey;
    string lastName = "";
    bool signedIn;
    bool unwritable;

    public LocalProfile(string folder, ILog? log = null)
    {
        path = Path.Combine(folder, FileName);
        this.log = log;
        Load();
    }

    public string LastName { get { lock (gate) return lastName; } }

    /// <summary>The name signed in when the game last ran; null after a sign-out.</summary>
    public string? SignedInName { get { lock (gate) return signedIn && lastName.Length > 0 ? lastName : null; } }

    /// <summary>A sign-in with this name: it is the last name and stays signed in.</summary>
    public void Remember(string name)
    {
        lock (gate)
        {
            lastName = Clean(name);
            signedIn = lastName.Length > 0;
            Save();
        }
    }

    /// <summary>Nobody is signed in; the last name stays for the dialog.</summary>
    public void SignOut()
    {
        lock (gate)
        {
            if (!signedIn) return;
            signedIn = false;
            Save();
        }
    }

    /// <summary>The name as a player meant it: trimmed, composed, without control characters (nor
    /// the controls of bidirectional text), at
    /// most <see cref="MaxNameLength"/> characters (whole letters, never half a pair).</summary>
    public static string Clean(string? name)
    {
        var s = BidiControls.Remove(name ?? "").Normalize(NormalizationForm.FormC);
        var sb = new StringBuilder();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int n = 0;
        while (e.MoveNext() && n < MaxNameLength)
        {
            var el = (string)e.Current;
            if (el.Any(char.IsControl)) continue;
            sb.Append(el);
            n++;
        }
        return sb.ToString().Trim();
    }

    /// <summary>The user id of a name on this machine; null for an empty name.</summary>
    public string? UserId(string? name)
    {
        var clean = Clean(name);
        if (clean.Length == 0) return null;
        var readable = new StringBuilder(clean.Length);
        foreach (char c in clean) readable.Append("/.#$[]".IndexOf(c) >= 0 || char.IsControl(c) ? '_' : c);
        byte[] key;
        lock (gate) key = Key();
        var code = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(clean));
        return readable + "-" + Convert.ToHexStringLower(code, 0, 3);
    }

    /// <summary>The machine key, made and written now if this profile has none yet (under the gate).</summary>
    [MemberNotNull(nameof(machineKey))]
    byte[] Key()
    {
        if (machineKey != null) return machineKey;
        // another profile of this folder may have made it since this one was read
        if (!unwritable && File.Exists(path) && Read(out var key, out _, out _) == null && key != null)
            return machineKey = key;
        machineKey = RandomNumberGenerator.GetBytes(32);
        Save();
        return machineKey;
    }

    /// <summary>What the file holds: null, or why it cannot be read. No file is no problem, and no key.</summary>
    string? Read(out byte[]? key, out string last, out bool signedIn)
    {
        string? problem = null;
        key = null;
        last = "";
        signedIn = false;
        try
        {
            if (Directory.Exists(path)) problem = "it is a folder, not a file";
            else if (File.Exists(path))
            {
                var bytes = CappedFile.Read(path, 64 << 10, out problem);
                if (bytes != null)
                {
                    var o = JsonNode.Parse(bytes) as JsonObject;
                    var k = o?["machine"]?.GetValue<string>();
                    if (k != null) key = Convert.FromHexString(k);
                    if (key == null || key.Length < 16) problem = "it holds no machine key";
                    last = Clean(o?["last"]?.GetValue<string>() ?? "");
                    // a profile from before sign-outs existed: its last name was signed in
                    signedIn = last.Length > 0 && (o?["signed_in"]?.GetValue<bool>() ?? true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
        }
        if (problem != null) key = null;
        return problem;
    }

    void Load()
    {
        string? problem = Read(out var key, out lastName, out signedIn);
        if (problem != null)
        {
            // the machine key is behind every id: the old file is kept, never written over
            key = null;
            lastName = "";
            signedIn = false;
            string aside = SetAside();
            log?.Write(LogLevel.Warning, $"the player profile {path} could not be read ({problem}); it is kept as {aside} and a new one is made (names signed in here get new ids until it is put back)");
        }
        // a new profile's key is made by its first id (Key)
        machineKey = key;
    }

    string SetAside()
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // then it stays where it is, and this run's profile is not written over it
            unwritable = true;
            return $"{path} (it could not be moved: {e.Message})";
        }
    }

    void Save()
    {
        if (unwritable) return;
        var o = new JsonObject { ["machine"] = Convert.ToHexStringLower(Key()), ["last"] = lastName, ["signed_in"] = signedIn };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(o.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"the player profile {path} could not be written: {e.Message}");
        }
    }
}
