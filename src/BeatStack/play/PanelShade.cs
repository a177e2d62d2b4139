using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// While a panel (the lobby, the result, the ranking) stands over the play area, the play's own
/// controls and displays (score, pause button, fever gauge) and the mascot fade out, so nothing
/// of the play shows through or below the panel. A panel fading away brings them back as it goes.
/// Only opacity changes: every node stays shown as the screen flow has it.
/// </summary>
public sealed class PanelShade : Component
{
    public Node[] panels = Array.Empty<Node>();
    public Node[] covered = Array.Empty<Node>();
    /// <summary>Seconds the covered nodes take to fade fully in or out.</summary>
    public float fadeTime = 0.2f;

    float shown = 1f;

    /// <summary>How much of the covered nodes shows now, 0 to 1.</summary>
    public float Shown => shown;

    float Target()
    {
        float cover = 0;
        for (int i = 0; i < panels.Length; i++)
        {
            var p = panels[i];
            if (p != null && p.ActiveInHierarchy) cover = Math.Max(cover, Math.Clamp(p.opacity, 0, 1));
        }
        return 1 - cover;
    }

    // the first picture already has the panels' look, without a fade
    protected override void Start()
    {
        shown = Target();
        Apply();
    }

    protected override void Awake()
    {
        // a panel that comes up wakes the shade
        for (int i = 0; i < panels.Length; i++)
        {
            if (panels[i] != null) panels[i].AddComponent<WakeOnShow>().target = this;
        }
    }

    protected internal override void Update()
    {
        float target = Target();
        float step = fadeTime <= 0 ? 1 : Time.deltaTime / fadeTime;
        shown = target > shown ? Math.Min(target, shown + step) : Math.Max(target, shown - step);
        Apply();
        // with no panel up and everything back in full view there is nothing to follow until a
        // panel shows again
        if (shown == 1 && NoPanelShown() && AllShown()) Sleep();
    }

    bool NoPanelShown()
    {
        for (int i = 0; i < panels.Length; i++)
            if (panels[i] != null && panels[i].ActiveInHierarchy) return false;
        return true;
    }

    bool AllShown()
    {
        for (int i = 0; i < covered.Length; i++)
            if (covered[i] != null && covered[i].opacity != 1) return false;
        return true;
    }

    void Apply()
    {
        for (int i = 0; i < covered.Length; i++)
            if (covered[i] != null) covered[i].opacity = shown;
    }
}
