using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// A short card at the top of the screen, above the play and every panel: who signed in, what
/// failed and what that means, a thank-you for a tip, a new best on the board, and the host's
/// volume, mute and offset changes. A newer message takes the card at once; a message that
/// matters (a failure) is not pushed aside by a passing volume step.
/// </summary>
public sealed class Feedback : Component
{
    public enum Kind { Note, Good, Problem }

    public Node card;
    public Text txtMessage;
    public Image imgCard;
    /// <summary>The card's picture for each kind: plain, good news, a problem.</summary>
    public Sprite[] cards = new Sprite[3];

    const float FadeSeconds = 0.25f;
    public const float NoteSeconds = 1.6f;
    public const float NewsSeconds = 3.5f;
    public const float ProblemSeconds = 6f;

    public static Feedback inst => World.Current?.Get<Feedback>();

    string message;
    // the message's two languages, so a change of language on the card shows at once
    string messageEn, messageKo;
    int shownVersion;
    Kind kind;
    float left;
    float shownFor;

    /// <summary>The message on the card now, or null.</summary>
    public string Message => left > 0 ? message : null;
    public Kind Current => kind;

    protected override void Awake() => world.Set(this);

    // the first start of a player who has never scored points to the help
    protected override void Start() => HelpPanel.OfferOnce();

    /// <summary>Puts a message on the card (on the frame thread), and into the log.</summary>
    public static void Say(string text, Kind kind = Kind.Note, float seconds = 0) => Say(text, null, kind, seconds);

    /// <summary>A message in English and in Korean: the card shows the player's language.</summary>
    public static void Say(string en, string ko, Kind kind, float seconds = 0)
    {
        if (string.IsNullOrEmpty(en)) return;
        Log.Info("feedback: " + en);
        inst?.Show(en, ko, kind, seconds);
    }

    public void Show(string text, Kind k, float seconds = 0) => Show(text, null, k, seconds);

    public void Show(string en, string ko, Kind k, float seconds = 0)
    {
        if (seconds <= 0) seconds = k switch { Kind.Problem => ProblemSeconds, Kind.Good => NewsSeconds, _ => NoteSeconds };
        // a failure stays readable for a second and a half before a mere note may replace it
        if (left > 0 && kind == Kind.Problem && k == Kind.Note && shownFor < 1.5f) return;
        messageEn = en;
        messageKo = ko;
        shownVersion = Language.Version;
        string text = Language.Pick(en, ko);
        bool same = left > 0 && message == text;
        message = text;
        kind = k;
        left = seconds;
        if (!same) shownFor = 0;
        txtMessage.text = text;
        if (imgCard != null && cards[(int)k] != null) imgCard.sprite = cards[(int)k];
        card.SetActive(true);
        Wake();
        Apply();
    }

    protected internal override void Update()
    {
        // with no message up there is nothing to count down until the next one: no per-frame call
        if (left <= 0) { Sleep(); return; }
        if (shownVersion != Language.Version)
        {
            shownVersion = Language.Version;
            message = Language.Pick(messageEn, messageKo);
            txtMessage.text = message;
        }
        // the card keeps its own clock: it also counts down while a dialog holds the game still
        float dt = World.Current.unscaledDeltaTime;
        left -= dt;
        shownFor += dt;
        if (left <= 0) card.SetActive(false);
        else Apply();
    }

    void Apply() => card.opacity = Math.Clamp(left / FadeSeconds, 0, 1) * Math.Clamp(shownFor / 0.1f + 0.3f, 0, 1);
}
