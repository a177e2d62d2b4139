using System.Diagnostics;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;

namespace BeatStack.Server.Tests;

/// <summary>
/// One player's game: a Simulation on the networked backend, with its own data folder. Several
/// play at once in this process, so each enters its own world for the steps it runs.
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
    // the best this player made before the test: played once signed in, as its own game
    int initialBest;

    public GameClient(Uri server, string name, int best = 0, int seed = 1)
    {
        Name = name;
        folder = Directory.CreateTempSubdirectory("beatstack-client-").FullName;
        services = NetworkServices.Create(server, folder, NetLog, QuickRetry);
        Sim = new Simulation(new SimulationOptions
        {
            Services = services,
            Seed = seed,
        });
        initialBest = best;
        ((LocalProfileLogin)services.SocialLogin).View = new NameDialog(name);
        Fire = Sim.World.Get<FireBase>();
        Game = Sim.World.Get<Game>();
    }

    public FireBase Fire { get; }
    public Game Game { get; }
    public NetworkBackend Backend => (NetworkBackend)services.Backend;
    public GameServices Services => services;
    public string DataFolder => folder;

    /// <summary>Runs a step of this game on the frame thread, as a button press would.</summary>
    public void Do(Action a)
    {
        // stored settings, the log, the clock and the scene's singletons are read through it
        using var scope = Sim.World.Enter();
        a();
    }

    public void Frames(int n = 1)
    {
        using var scope = Sim.World.Enter();
        for (int i = 0; i < n; i++) Sim.Frame(1.0 / 60);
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
        if (initialBest > 0)
        {
            int best = initialBest;
            initialBest = 0;
            FinishGame(best);
            if (!WaitFor(() => Fire.userList?.Any(u => u.id == Id && u.score >= best) == true))
                Assert.Fail($"{Name}'s best {best} did not reach the board: " + LogText());
        }
    }

    /// <summary>The end of a game that scored <paramref name="score"/>: a new best is stored, and
    /// a signed-in player's goes to the board.</summary>
    public void FinishGame(int score)
    {
        Do(() =>
        {
            Game.curScore = score;
            Game.bestBefore = Prefs.HasKey(Def.USER_BEST) ? Prefs.GetInt(Def.USER_BEST, 0) : null;
            Game.KeepBest(null);
        });
    }

    /// <summary>The lobby's ranking button after a game that scored <paramref name="score"/>.</summary>
    public void FinishGameAndOpenRanking(int score)
    {
        FinishGame(score);
        Do(() => UI.inst.uiStart.OnClickRank());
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
        using var scope = Sim.World.Enter();
        Sim.Dispose();
        services.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    sealed class NameDialog(string name) : ISignInView
    {
        public void Open(string lastName, Action<string> onConfirm, Action onCancel) => onConfirm(name);
    }
}
