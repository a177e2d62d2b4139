using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack;

// The record store: the player's entry in the realtime database and the ranking lists.
public sealed partial class FireBase
{
    /// <summary>The place (counted from 1) of the first entry of <see cref="userList"/>.</summary>
    public int userListFirstPlace = 1;

    /// <summary>Store steps asked for before the database was open; they run when it opens.</summary>
    readonly List<Action> waitingForDatabase = new();

    void RunWaitingForDatabase()
    {
        var steps = waitingForDatabase.ToArray();
        waitingForDatabase.Clear();
        foreach (var s in steps) s();
    }

    bool WaitForDatabase(Action step)
    {
        if (dbRef != null) return false;
        Log.Warning("The database is not open yet: the ranking waits for it");
        waitingForDatabase.Add(step);
        return true;
    }

    public void WriteUser() => WriteUser(AddCallBacks);

    public void WriteUser(callback del)
    {
        Log.Warning("WRITE USER");
        if (WaitForDatabase(() => WriteUser(del))) return;

        string id = Game.inst.user?.id;
        var problem = DatabasePath.KeyProblem(id);
        if (problem != null)
        {
            Log.Error("The player's id cannot be a database key (" + problem + "): nothing is written");
            del?.Invoke();
            return;
        }

        // the better of this run's score and the stored best: a sign-in before a game, or a
        // weak last game, must not wipe the player's standing
        int score = Math.Max(Game.inst.curScore, Prefs.GetInt(Def.USER_BEST, 0));
        var log = Logger;
        var dispatcher = world.dispatcher;
        var update = new Dictionary<string, JsonNode> { ["/user/" + id] = JsonValue.Create(score) };
        dbRef.UpdateChildrenAsync(update).ContinueWith(t =>
        {
            log.Write(LogLevel.Info, string.Format("OnClickPush::IsCompleted:{0} IsCanceled:{1} IsFaulted:{2}",
                t.IsCompleted ? "True" : "False", t.IsCanceled ? "True" : "False", t.IsFaulted ? "True" : "False"));
            if (t.IsFaulted || t.IsCanceled) dispatcher.Post(WriteProblem);
            if (del != null) dispatcher.Post(() => del());
        }, TaskScheduler.Default);
    }

    public void AddCallBacks()
    {
        userList ??= new List<User>();
        userTopList ??= new List<User>();
        if (WaitForDatabase(AddCallBacks)) return;
        dbRef.Child("user").OrderByValue().ValueChanged += OnUserValue;
    }

    public void UpdateUser(string id, int score)
    {
        Log.Info("UPDATE USER");
        var problem = DatabasePath.KeyProblem(id);
        if (problem != null)
        {
            Log.Error("The id cannot be a database key (" + problem + "): nothing is written");
            return;
        }
        if (WaitForDatabase(() => UpdateUser(id, score))) return;
        _ = dbRef.Child("user").Child(id).SetValueAsync(JsonValue.Create(score));
    }

    /// <summary>One event of the ranking subscription: logged as it came, then ranked here on the
    /// worker and handed to the frame thread, which fills the lists.</summary>
    void OnUserValue(object sender, ValueChangedEventArgs args)
    {
        HandleValueChanged(sender, args);
        if (args.DatabaseError != null) return;
        var board = RankingBoard.From(args.Snapshot);
        world.dispatcher.Post(() => FillLists(board));
    }

    void FillLists(RankingBoard board)
    {
        string ownId = Game.inst?.user?.id;
        var fill = board.Lists(ownId);
        userTopList ??= new List<User>();
        userList ??= new List<User>();
        userTopList.Clear();
        userTopList.AddRange(fill.top);
        userList.Clear();
        userList.AddRange(fill.around);
        userListFirstPlace = fill.firstPlace;
        boardCount = board.Count;
        if (Game.inst != null) Game.inst.curRank = fill.ownPlace;
        BoardRead(ownId, userList, fill.ownPlace);
    }

    public void HandleValueChanged(object sender, ValueChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleValueChanged =====<", ">==== HandleValueChanged =====");

    public void HandleChildChanged(object sender, ChildChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleChildChanged =====<", ">==== HandleChildChanged =====");

    public void HandleChildMoved(object sender, ChildChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleChildMoved =====<", ">==== HandleChildMoved =====");

    void LogEvent(DatabaseError error, DataSnapshot snapshot, string opening, string closing)
    {
        // written to this world's log: the event comes on a worker, outside any frame
        var log = Logger;
        log.Write(LogLevel.Warning, opening);
        if (error != null)
        {
            log.Write(LogLevel.Error, error.Message);
            return;
        }
        if (snapshot != null)
            foreach (var child in snapshot.Children)
                log.Write(LogLevel.Warning, child.Key + " : " + child.ValueText);
        log.Write(LogLevel.Warning, closing);
    }
}
