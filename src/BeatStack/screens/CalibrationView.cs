using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The timing calibration's panel: a card of the game's art over everything, which hides the
/// lobby behind it. The window program runs the calibration (its clicks, the taps, the result)
/// and tells this panel what to say and when the dot lights with a click.
/// </summary>
public sealed class CalibrationView : Component
{
    public Text[] lines = Array.Empty<Text>();
    public Image imgDot;
    public Node objDot;

    public bool IsOpen => node.ActiveInHierarchy;

    /// <summary>Shows the panel with these lines (missing ones are blank); <paramref name="glow"/>
    /// lights the dot (0 to 1), or hides it when negative.</summary>
    public void Show(ReadOnlySpan<string> text, float glow)
    {
        if (!node.ActiveSelf) node.SetActive(true);
        for (int i = 0; i < lines.Length; i++)
        {
            string s = i < text.Length ? text[i] ?? "" : "";
            if (lines[i].text != s) lines[i].text = s;
        }
        bool dot = glow >= 0;
        if (objDot.ActiveSelf != dot) objDot.SetActive(dot);
        if (dot) imgDot.color = Color.white.WithAlpha(0.3f + 0.7f * Math.Clamp(glow, 0, 1));
    }

    public void Hide()
    {
        if (node.ActiveSelf) node.SetActive(false);
    }
}
