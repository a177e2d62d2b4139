using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One mark of the height ruler with its label.</summary>
public sealed class HeightBar : Component
{
    public Text txt;

    public void Set(int height)
    {
        if (txt != null) txt.text = height.ToString(CultureInfo.InvariantCulture) + "mm";
    }
}
