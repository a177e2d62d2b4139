using System.Diagnostics;
using System.Reflection;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;

namespace BeatStack.Server.Tests;

/// <summary>
/// One player's game: a Simulation on the networked backend, with its own data folder. Several
/// play at once in this process, so each puts its scene's singletons back before it runs a frame.
/// </summary>
public sealed class GameClient : IDisposable
{
    public static readonly StreamTiming QuickRetry = new()
    {
        FirstRetry = TimeSpan.FromMilliseconds(100), LongestRetry = TimeSpan.FromSeconds(1), Silence = TimeSpan.FromSeconds(10),
    };

    public Simulation Sim { get; }
    public ListLog NetLog { get; } = new();
    public string Name { get; }
    readonly GameServices services;
    readonly string folder;
    readonly List<FieldInfo> singletonFields = new();
    object[] singletons;

    public GameClient(Uri server, string name, int best = 0, int seed = 1)
    {
        Name = name;
        folder = Directory.CreateTempSubdirectory("beatstack-client-").FullName;
        services = NetworkServices.Create(server, folder, NetLog, QuickRetry);
        Sim = new Simulation(new SimulationOptions
        {
            Services = services,
            Seed = seed,
            StoredSettings = new Dictionary<string, object> { [Def.USER_BEST] = best },
        });
        ((LocalProfileLogin)services.SocialLogin).View = new NameDialog(name);
        foreach (var t in typeof(Game).Assembly.GetTypes())
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsLiteral && !f.IsInitOnly && typeof(Component).IsAssignableFrom(f.FieldType))
                    singletonFields.Add(f);
        Keep();
        Fire = FireBase.inst;
        Game = Game.inst;
    }

    public FireBase Fire { get; }
    public Game Game { get; }
    public NetworkBackend Backend => (NetworkBackend)services.Backend;
    public GameServices Services => services;
    public string DataFolder => folder;

    static readonly PropertyInfo CurrentWorld = typeof(World).GetProperty(nameof(World.Current));

    void Activate()
    {
        // stored settings, the log and the clock are read through the current world
        CurrentWorld.SetValue(null, Sim.World);
        for (int i = 0; i < singletonFields.Count; i++) singletonFields[i].SetValue(null, singletons[i]);
    }

    // a singleton that registers when it first runs does so during a frame of this game
    void Keep() => singletons = singletonFields.Select(f => f.GetValue(null)).ToArray();

    /// <summary>Runs a step of this game on the frame thread, as a button press would.</summary>
    public void Do(Action a)
    {
        Activate();
        a();
        Keep();
    }

    public void Frames(int n = 1)
    {
        Activate();
        for (int i = 0; i < n; i++) Sim.Frame(1.0 / 60);
        Keep();
    }

    /// <summary>Frames until <paramref name="done"/> holds, with real time between them for the network.</summary>
    public bool WaitFor(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Frames();
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
    }

    public string Id => Game.user?.id;

    public void SignIn()
    {
        Do(() => Fire.OnClickFBLogin());
        if (!WaitFor(() => Id != null && Fire.userList is { Count: > 0 })) Assert.Fail($"{Name} did not sign in: " + LogText());
    }

    /// <summary>The lobby's ranking button after a game that scored <paramref name="score"/>.</summary>
    public void FinishGameAndOpenRanking(int score)
    {
        Do(() =>
        {
            Game.curScore = score;
            UI.inst.uiStart.OnClickRank();
        });
    }

    public string LogText() =>
        string.Join("\n", Sim.Log.ToArray().Select(l => $"[{l.Level}] {l.Text}").Concat(NetLog.Lines.ToArray().Select(l => $"[net {l.Level}] {l.Text}")));

    /// <summary>The logged listings, each the lines between an opening and a closing line.</summary>
    public List<List<string>> Listings()
    {
        var all = new List<List<string>>();
        List<string> open = null;
        foreach (var l in Sim.Log.ToArray())
        {
            if (l.Text == "===== HandleValueChanged =====<") open = new List<string>();
            else if (l.Text == ">==== HandleValueChanged =====" && open != null) { all.Add(open); open = null; }
            else open?.Add(l.Text);
        }
        return all;
    }

    public void Dispose()
    {
        Activate();
        Sim.Dispose();
        services.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    sealed class NameDialog(string name) : ISignInView
    {
        public void Open(string lastName, Action<string> onConfirm, Action onCancel) => onConfirm(name);
    }
}
