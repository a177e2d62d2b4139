using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The two halves of the play area and their keys, shown over the lanes while a player who has
/// never scored starts a game, until the first judged tap scores; F1 shows or hides them at any
/// time. They fade in and out by opacity only.
/// </summary>
public sealed class KeyHints : Component
{
    public Node objHints;
    /// <summary>The count into a game: the hints come with it.</summary>
    public LeadIn leadIn;
    public float fadeTime = 0.25f;

    bool counting;
    bool neverScored;
    /// <summary>-1 while the game decides; 0 or 1 once F1 has hidden or shown the hints.</summary>
    int chosen = -1;
    float shown;

    /// <summary>Whether the hints are meant to be on screen now (they may still be fading).</summary>
    public bool Wanted
    {
        get
        {
            if (chosen >= 0) return chosen == 1;
            var g = Game.inst;
            if (!neverScored || g == null || g.bFever || g.curScore > 0) return false;
            return counting || g.isPlay;
        }
    }

    /// <summary>F1: shows the hints when they are away, hides them when they are up.</summary>
    public void Toggle() => Choice = Wanted ? 0 : 1;

    /// <summary>Stored setting of the player's choice: -1 the game decides, 0 never, 1 always.</summary>
    public const string ChoiceKey = "key_hints";

    /// <summary>The player's choice (from the settings or F1), kept for the next run.</summary>
    public int Choice
    {
        get => chosen;
        set
        {
            chosen = Math.Clamp(value, -1, 1);
            Prefs.SetInt(ChoiceKey, chosen);
            Wake();
        }
    }

    protected override void Start()
    {
        chosen = Math.Clamp(Prefs.GetInt(ChoiceKey, -1), -1, 1);
        shown = 0;
        Apply();
        if (leadIn != null) leadIn.wakeOnBegin = this;
    }

    protected internal override void Update()
    {
        bool nowCounting = leadIn != null && leadIn.IsRunning;
        // read once as a game is counted in: a player with a best score above 0 has scored before
        if (nowCounting && !counting) neverScored = Prefs.GetInt(Def.USER_BEST, 0) <= 0;
        counting = nowCounting;

        float target = Wanted ? 1 : 0;
        float step = fadeTime <= 0 ? 1 : Time.deltaTime / fadeTime;
        shown = target > shown ? Math.Min(target, shown + step) : Math.Max(target, shown - step);
        Apply();
        // left to the game, a player who has scored sees no hints until the next count asks
        // again (it wakes them), or F1 or the settings choose
        if (chosen < 0 && !neverScored && !counting && shown == 0 && leadIn != null) Sleep();
    }

    void Apply()
    {
        if (objHints != null) objHints.opacity = shown;
    }
}
