using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The count into a game over the lobby's start wait: READY, 3, 2, 1 on the beats of the
/// wait and GO on the first beat, as the game starts. Meanwhile the lobby fades away, so the
/// lanes (and, in a first game, the key hints) are in view before the first note comes.
/// It only draws: the wait, the start and the lobby's being shown are the lobby's own.
/// </summary>
public sealed class LeadIn : Component
{
    /// <summary>The count's pictures in order; the last one shows as the game starts.</summary>
    public Sprite[] sprCount = Array.Empty<Sprite>();
    /// <summary>The count's pictures in a language; each count takes those of the player's language.</summary>
    public Func<string, Sprite[]> countIn;
    public Image imgCount;
    /// <summary>The lobby panel, faded out over the wait.</summary>
    public Node objLobby;
    /// <summary>When the lobby's fade starts and ends, as shares of the wait (after its life
    /// animation has played).</summary>
    public float fadeFrom = 0.15f, fadeTo = 0.3f;
    /// <summary>How long the last picture stays after the start, in beats of the count.</summary>
    public float goBeats = 1.2f;

    double startAt = -1;
    double wait;
    /// <summary>Woken as a count starts: it sleeps while no count runs (the key hints).</summary>
    internal Component wakeOnBegin;

    /// <summary>True from a start press until the last picture has gone.</summary>
    public bool IsRunning => startAt >= 0;

    /// <summary>The count's step now: 0 for the first picture, -1 when none shows.</summary>
    public int CurrentStep { get; private set; } = -1;

    /// <summary>Starts the count over a wait of <paramref name="seconds"/> from now.</summary>
    public void Begin(double seconds)
    {
        if (countIn != null) sprCount = countIn(Language.Current);
        if (sprCount.Length == 0 || !(seconds > 0)) return;
        startAt = Time.timeAsDouble;
        wait = seconds;
        Wake();
        wakeOnBegin?.Wake();
        Apply();
    }

    protected override void Start() => Apply();

    protected internal override void Update()
    {
        Apply();
        // with no count running there is nothing to draw until the next start: no per-frame call
        if (startAt < 0) Sleep();
    }

    void Apply()
    {
        if (startAt < 0)
        {
            Show(-1, 0, 0);
            return;
        }
        int counts = sprCount.Length - 1;
        double beat = wait / Math.Max(1, counts);
        // the same tolerance as the lobby's own wait, so GO comes in the frame the game starts
        double e = Time.timeAsDouble - startAt + 1e-9;

        if (objLobby != null)
        {
            // faded, the lobby stays so until it is hidden, and only then gets its look back;
            // one that is somehow still up a beat after the start shows again
            if (!objLobby.ActiveInHierarchy || e >= wait + beat) objLobby.opacity = 1;
            else if (e < wait)
            {
                float k = (float)Math.Clamp((e / wait - fadeFrom) / Math.Max(1e-6, fadeTo - fadeFrom), 0, 1);
                objLobby.opacity = 1 - k;
            }
        }

        int step = e >= wait ? counts : (int)(e / beat);
        double into = e >= wait ? (e - wait) / beat : e / beat - step;
        if (step == counts && into >= goBeats)
        {
            startAt = -1;
            Show(-1, 0, 0);
            return;
        }
        // each picture pops in large and settles; it fades as its beat ends (the last one later)
        float p = (float)into;
        float scale = 1 + 0.45f * MathF.Pow(1 - Math.Clamp(p / 0.35f, 0, 1), 3);
        float fadeStart = step == counts ? goBeats - 0.4f : 0.7f;
        float end = step == counts ? goBeats : 1f;
        float opacity = 1 - Math.Clamp((p - fadeStart) / (end - fadeStart), 0, 1);
        Show(step, scale, opacity);
    }

    void Show(int step, float scale, float opacity)
    {
        CurrentStep = opacity > 0 ? step : -1;
        if (imgCount == null) return;
        var n = imgCount.node;
        if (step < 0 || opacity <= 0)
        {
            n.opacity = 0;
            return;
        }
        imgCount.sprite = sprCount[step];
        n.localScale = scale;
        n.opacity = opacity;
    }

    protected override void OnDisable()
    {
        if (objLobby != null) objLobby.opacity = 1;
        startAt = -1;
    }
}
