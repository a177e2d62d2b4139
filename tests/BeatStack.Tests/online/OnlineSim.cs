using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

/// <summary>The whole scene on the embedded services, and the moves of a player who signs in.</summary>
sealed class OnlineSim : IDisposable
{
    public readonly Simulation sim;

    public OnlineSim(Dictionary<string, object> stored = null, string folder = null, GameServices services = null,
        IStoredSettings settings = null, IReplayStore replays = null, int seed = 0)
    {
        sim = new Simulation(new SimulationOptions { StoredSettings = stored, DataFolder = folder, Services = services, Settings = settings, ReplayStore = replays, Seed = seed });
        // the backend's start-up answers on a worker
        Assert.True(sim.WaitFor(() => FireBase.inst.dbRef != null), "the database did not open");
    }

    public SignInDialog Dialog => sim.Scene.signIn;
    public UIStart Lobby => sim.Scene.uiStart;
    public IRealtimeDatabase Db => FireBase.inst.dbRef.Database;
    public LocalProfile Profile => ((LocalProfileLogin)sim.World.services.SocialLogin).Profile;

    public IEnumerable<string> Lines => sim.Log.Select(l => l.Text);
    public int Count(string line) => sim.Log.Count(l => l.Text == line);

    /// <summary>Presses the lobby's sign-in button and lets the dialog open.</summary>
    public void OpenDialog()
    {
        Lobby.OnClickFacebook();
        sim.Frame(1.0 / 60);
        Assert.True(Dialog.IsOpen);
    }

    /// <summary>Types a name into the open dialog, replacing what was there, and presses Enter.</summary>
    public void TypeAndConfirm(string name)
    {
        for (int i = 0; i < 40; i++) sim.Key(Key.Backspace);
        sim.World.input.Text(name);
        sim.Key(Key.Enter);
        sim.Frame(1.0 / 60);
    }

    /// <summary>A whole sign-in; waits until the first ranking event has filled the lists.</summary>
    public void SignIn(string name)
    {
        int events = Count(">==== HandleValueChanged =====");
        OpenDialog();
        TypeAndConfirm(name);
        Assert.True(sim.WaitFor(() => Count(">==== HandleValueChanged =====") > events && sim.World.dispatcher.Pending == 0
            && FireBase.inst.userList is { Count: > 0 }), "no ranking event came");
        sim.Frame(1.0 / 60);
    }

    public async Task Seed(params (string id, int score)[] entries)
    {
        var update = entries.ToDictionary(e => "/user/" + e.id, e => (JsonNode)JsonValue.Create(e.score));
        await Db.UpdateChildrenAsync(update);
    }

    public async Task<Dictionary<string, string>> Stored()
    {
        var user = await Db.GetValueAsync("/user");
        return user.Children.ToDictionary(c => c.Key, c => c.ValueText);
    }

    /// <summary>The lines between the last opening and closing of the value handler.</summary>
    public List<string> LastListing()
    {
        var all = Lines.ToList();
        int close = all.LastIndexOf(">==== HandleValueChanged =====");
        int open = all.LastIndexOf("===== HandleValueChanged =====<", close);
        Assert.True(open >= 0 && close > open);
        return all.GetRange(open + 1, close - open - 1);
    }

    public void Dispose() => sim.Dispose();
}
