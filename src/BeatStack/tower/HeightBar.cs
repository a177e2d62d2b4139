using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One mark of the height ruler with its label.</summary>
public sealed class HeightBar : Component
{
    public Text txt;
    readonly char[] label = new char[16];

    public void Set(int height)
    {
        if (txt == null) return;
        // written into the label's own characters: a new mark allocates nothing
        height.TryFormat(label, out int n, default, CultureInfo.InvariantCulture);
        "mm".CopyTo(label.AsSpan(n));
        txt.SetText(label.AsSpan(0, n + 2));
    }
}
