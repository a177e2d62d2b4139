using System.Collections;
using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The game's one gateway to the online services: the backend's start-up, the player's sign-in,
/// the player's entry in the realtime database with the ranking lists, and the download
/// addresses of remote pictures. The backend answers on worker threads; what the game's state
/// needs from an answer is posted to the frame thread, so nothing here is locked.
/// </summary>
public sealed partial class FireBase : Component
{
    public delegate void callback();
    public delegate void callbackLogin(string id);

    public static FireBase inst => World.Current?.Get<FireBase>();

    public DatabaseReference dbRef;
    public IBackend app;
    public List<User> userTopList;
    public List<User> userList;

    static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    GameServices Services => world?.services;
    ILog Logger => world.log;

    protected override void Awake() { world.Set(this); }

    protected override void Start() { FirebaseAppCheck(Init); }

    protected internal override void OnApplicationQuit()
    {
        app?.Dispose();
        app = null;
    }

    // --- start-up --------------------------------------------------------------------------

    public void FirebaseAppCheck(callback callback)
    {
        var backend = Services?.Backend;
        if (backend == null)
        {
            Log.Warning("No online backend was given: online services are off");
            return;
        }
        var log = Logger;
        var dispatcher = world.dispatcher;
        backend.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) dispatcher.Post(() => callback());
            else log.Write(LogLevel.Error, "Could not resolve all backend dependencies: " + status);
        }, TaskScheduler.Default);
    }

    public void Init()
    {
        Log.Warning("Backend initialised");
        app = Services?.Backend;
        string url = Services?.DatabaseUrl ?? Def.FIREBASE_DB_URL;
        var db = app?.GetDatabase(url);
        if (db == null)
        {
            Log.Error("The backend has no database at " + url);
            return;
        }
        dbRef = new DatabaseReference(db);
        RunWaitingForDatabase();
        ResumeSignIn();
    }

    /// <summary>The player signed in when the game last ran is signed in again at the start.</summary>
    void ResumeSignIn()
    {
        // a player who pressed sign-in before the backend was up has chosen already
        if (FB is not IRememberedLogin remembered || !string.IsNullOrEmpty(Game.inst?.user?.id) || signingIn) return;
        var token = remembered.Resume();
        if (token == null) return;
        Log.Warning("signing in the player of the last run");
        StartCoroutine(coFBLogin(token, OnLogin));
    }

    /// <summary>Raised on the frame thread when the player has signed out.</summary>
    public event Action SignedOut;

    /// <summary>The player signs out: the game goes on without a name, the lobby offers the
    /// sign-in again, and the next start signs nobody in.</summary>
    public void SignOut()
    {
        if (string.IsNullOrEmpty(Game.inst?.user?.id)) return;
        (FB as IRememberedLogin)?.SignOut();
        Game.inst.user = new User();
        Game.inst.curRank = 0;
        userList?.Clear();
        userTopList?.Clear();
        Log.Warning("signed out");
        Feedback.Say("Signed out", "로그아웃했어요", Feedback.Kind.Good);
        SignedOut?.Invoke();
        UI.inst?.uiStart?.ShowRank();
    }

    // --- social sign-in --------------------------------------------------------------------

    ISocialLogin FB => Services?.SocialLogin;

    public void OnClickFBLogin()
    {
        var fb = FB;
        if (fb == null)
        {
            Log.Error("No social login was given: signing in is off");
            return;
        }
        if (!fb.IsInitialized)
        {
            fb.Init(FBInitCallback, OnHideUnity);
            return;
        }
        LogInToSocial(fb);
    }

    public void FBInitCallback()
    {
        var fb = FB;
        if (fb == null || !fb.IsInitialized)
        {
            Log.Warning("Failed to initialise the social login client");
            return;
        }
        LogInToSocial(fb);
    }

    void LogInToSocial(ISocialLogin fb)
    {
        fb.ActivateApp();
        fb.LogInWithReadPermissions(ReadPermissions, FBAuthCallback);
    }

    /// <summary>The social login's screens cover the game (false) or uncover it (true).</summary>
    public void OnHideUnity(bool isGameShown)
    {
        Time.timeScale = isGameShown ? 1 : 0;
    }

    public void FBAuthCallback(SocialLoginResult result)
    {
        if (result?.Error != null)
        {
            Log.Error("FACEBOOK LOGIN RESULT ERROR : " + result.Error);
            return;
        }
        var fb = FB;
        if (fb == null || !fb.IsLoggedIn)
        {
            Log.Warning("USER CANCELLED FB LOGIN");
            return;
        }
        Log.Warning("FACEBOOK LOGIN!!");
        StartCoroutine(coFBLogin(fb.CurrentAccessToken, OnLogin));
    }

    /// <summary>A sign-in sent and not answered yet (frame thread). Two at once (the last run's
    /// player resumed while the player signs in by hand) both answer, in either order, and the
    /// board's session and the game's player could end up two different ids.</summary>
    bool signingIn;

    public IEnumerator coFBLogin(AccessToken token, callbackLogin callback)
    {
        while (string.IsNullOrEmpty(token?.TokenString)) yield return null;
        // one at a time, in the order they were asked for: the last one asked for is the player
        while (signingIn) yield return null;
        var auth = app?.Auth ?? Services?.Backend?.Auth;
        if (auth == null)
        {
            Log.Error("The backend has no sign-in");
            yield break;
        }
        signingIn = true;
        var log = Logger;
        var dispatcher = world.dispatcher;
        Task<SignedInUser> signIn;
        try { signIn = auth.SignInWithSocialTokenAsync(token.TokenString); }
        catch
        {
            signingIn = false;
            throw;
        }
        signIn.ContinueWith(t =>
        {
            if (t.IsCanceled)
            {
                log.Write(LogLevel.Warning, "The sign-in with the credential was cancelled.");
                dispatcher.Post(() => signingIn = false);
                return;
            }
            if (t.IsFaulted)
            {
                log.Write(LogLevel.Warning, "The sign-in with the credential met an error: " + ErrorText(t.Exception));
                dispatcher.Post(() =>
                {
                    signingIn = false;
                    SignInProblem();
                });
                return;
            }
            var user = t.Result;
            log.Write(LogLevel.Warning, string.Format("User signed in successfully : {0} {1}", user.DisplayName, user.UserId));
            // the player record, the stored settings and the lobby belong to the frame thread
            dispatcher.Post(() =>
            {
                signingIn = false;
                SignedIn(user.DisplayName, user.UserId);
                callback(user.UserId);
            });
        }, TaskScheduler.Default);
    }

    public void OnLogin(string id)
    {
        // the machine's best is this player's only when this player made it
        int best = Prefs.GetString(Def.USER_BEST_BY, "") == id ? Prefs.GetInt(Def.USER_BEST, 0) : 0;
        Game.inst.user = new User(id, best);
        Log.Warning("BEST SCORE ::::::::::::::::: " + best);
        if (Prefs.GetInt(Def.FIRST_LOGIN, 1) == 1) WriteUser();
        else AddCallBacks();
        UI.inst?.uiStart?.ShowRank();
    }

    // --- games service sign-in -------------------------------------------------------------

    public void OnClickGPLogin()
    {
        Log.Warning("OnClickGPLOGIN");
        GooglePlayServiceInitialize();
    }

    public void GooglePlayServiceInitialize()
    {
        var games = Services?.GamesSignIn;
        if (games == null)
        {
            Log.Error("No games service was given");
            return;
        }
        games.Configure(requestIdToken: true, debugLog: true);
        games.Activate();
        games.Authenticate(ok =>
        {
            Log.Warning(ok ? "True" : "False");
            if (!ok) return;
            var auth = app?.Auth ?? Services?.Backend?.Auth;
            if (auth == null)
            {
                Log.Error("The backend has no sign-in");
                return;
            }
            var log = Logger;
            auth.SignInWithGamesCodeAsync(games.GetServerAuthCode()).ContinueWith(t =>
            {
                if (t.IsCanceled)
                {
                    log.Write(LogLevel.Error, "The sign-in with the credential was cancelled.");
                    return;
                }
                if (t.IsFaulted)
                {
                    log.Write(LogLevel.Error, "The sign-in with the credential met an error: " + ErrorText(t.Exception));
                    return;
                }
                var user = t.Result;
                log.Write(LogLevel.Info, string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            }, TaskScheduler.Default);
        });
    }

    // --- profile requests and analytics ----------------------------------------------------

    public void DealWithFBMenus(bool isLoggedIn)
    {
        if (!isLoggedIn) return;
        var fb = FB;
        if (fb == null) return;
        fb.RequestProfile("/me?fields=first_name", DisplayUsername);
        fb.RequestProfile("/me/picture?type=square&height=128&width=128", DisplayProfilePic);
    }

    public void DisplayUsername(ProfileResult result)
    {
        if (result.Error != null)
        {
            Log.Warning("DISPLAY USER NAME ERROR : " + result.Error);
            return;
        }
        object name = null;
        result.ResultDictionary?.TryGetValue("first_name", out name);
        Log.Warning("FaceBook USER NAME : " + name);
    }

    public void DisplayProfilePic(ProfileResult result)
    {
        if (result.Error != null)
        {
            Log.Warning(result.Error);
            return;
        }
        Log.Warning("FaceBook USER IMAGE SUCCESS");
    }

    public void Login()
    {
        (app ?? Services?.Backend)?.Analytics?.LogEvent(AnalyticsEvents.Login);
    }

    // --- remote pictures -------------------------------------------------------------------

    public void GetSpriteURL(string name, Banner.Del setUrl)
    {
        var storage = (app ?? Services?.Backend)?.Storage;
        if (storage == null)
        {
            Log.Error("The backend has no file storage");
            return;
        }
        var log = Logger;
        storage.GetDownloadUrlAsync((Services?.StorageRoot ?? Def.FIREBASE_STORAGE_URL) + "/image/" + name).ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                log.Write(LogLevel.Warning, "is faulted : " + (t.IsFaulted ? "True" : "False") + "Is Canceled : " + (t.IsCanceled ? "True" : "False"));
                return;
            }
            log.Write(LogLevel.Warning, SafeLog.Url(t.Result));
            // one text field handed over; the banner's frame step picks it up
            setUrl(t.Result);
        }, TaskScheduler.Default);
    }

    /// <summary>The message of a failed task, without the wrapper's text.</summary>
    internal static string ErrorText(AggregateException e)
    {
        var inner = e?.Flatten().InnerExceptions;
        if (inner == null || inner.Count == 0) return e?.Message ?? "";
        return string.Join("; ", inner.Select(x => x.Message));
    }
}
