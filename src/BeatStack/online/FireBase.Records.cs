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

        // the player's own best: the board's entry or what this player made here, whichever is
        // higher; an entry is never lowered, and another player's best is never taken over
        var log = Logger;
        var dispatcher = world.dispatcher;
        var user = Game.inst.user;
        int own = Math.Max(0, user?.score ?? 0);
        var entry = dbRef.Child("user").Child(id);
        entry.GetValueAsync().ContinueWith(read =>
        {
            long? onBoard = read.IsCompletedSuccessfully && read.Result.Exists && long.TryParse(read.Result.ValueText, out long v) ? v : null;
            int score = (int)Math.Clamp(Math.Max(onBoard ?? 0, own), 0, int.MaxValue);
            if (score > own) dispatcher.Post(() => { if (Game.inst?.user == user) user.score = Math.Max(user.score, score); });
            var update = new Dictionary<string, JsonNode> { ["/user/" + id] = JsonValue.Create(score) };
            dbRef.UpdateChildrenAsync(update).ContinueWith(t =>
            {
                log.Write(LogLevel.Info, string.Format("OnClickPush::IsCompleted:{0} IsCanceled:{1} IsFaulted:{2}",
                    t.IsCompleted ? "True" : "False", t.IsCanceled ? "True" : "False", t.IsFaulted ? "True" : "False"));
                if (t.IsFaulted || t.IsCanceled) dispatcher.Post(WriteProblem);
                if (del != null) dispatcher.Post(() => del());
            }, TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    /// <summary>Raised on the frame thread when a new best of the signed-in player was written to
    /// the board (true) or could not be (false), with the score.</summary>
    public event Action<int, bool> BestWritten;

    /// <summary>The end of a game: the signed-in player's new best goes to the board at once; the
    /// subscription then brings the place it gives.</summary>
    public void WriteBest(string id, int score)
    {
        var problem = DatabasePath.KeyProblem(id);
        if (problem != null)
        {
            Log.Error("The id cannot be a database key (" + problem + "): nothing is written");
            return;
        }
        if (WaitForDatabase(() => WriteBest(id, score))) return;
        Log.Info($"the new best {score} goes to the board");
        var log = Logger;
        var dispatcher = world.dispatcher;
        dbRef.Child("user").Child(id).SetValueAsync(JsonValue.Create(score)).ContinueWith(t =>
        {
            bool ok = t.IsCompletedSuccessfully;
            if (ok) log.Write(LogLevel.Info, $"the board holds the new best {score}");
            else log.Write(LogLevel.Warning, $"the new best {score} could not be written to the board: " + ErrorText(t.Exception));
            dispatcher.Post(() =>
            {
                if (!ok) WriteProblem();
                BestWritten?.Invoke(score, ok);
            });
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
        // the result screen, if it stands, shows the place the last write gave
        UI.inst?.result?.ShowRank();
        UI.inst?.uiRank?.Redraw();
    }

    public void HandleValueChanged(object sender, ValueChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleValueChanged =====<", ">==== HandleValueChanged =====");

    public void HandleChildChanged(object sender, ChildChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleChildChanged =====<", ">==== HandleChildChanged =====");

    public void HandleChildMoved(object sender, ChildChangedEventArgs args) =>
        LogEvent(args.DatabaseError, args.Snapshot, "===== HandleChildMoved =====<", ">==== HandleChildMoved =====");

    /// <summary>Most entries of one listing that go to the log.</summary>
    public const int MaxListedEntries = 100;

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
        {
            // a big board would fill the log at every change: its first entries tell enough
            var children = snapshot.Children;
            int shown = Math.Min(children.Count, MaxListedEntries);
            for (int i = 0; i < shown; i++)
                log.Write(LogLevel.Warning, children[i].Key + " : " + children[i].ValueText);
            if (children.Count > shown)
                log.Write(LogLevel.Warning, $"... and {children.Count - shown} more");
        }
        log.Write(LogLevel.Warning, closing);
    }
}
