using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The height ruler beside the tower. It rides down with the scrolling backdrop and gains
/// a mark, one spacing above the last, whenever it has gone down far enough.</summary>
public sealed class UIHeight : Component
{
    public HeightBar bar;
    public int unit = 15;
    /// <summary>World spacing of the marks; negative when the template mark lies above the ruler.</summary>
    public float height;
    public float bottomY;
    public List<HeightBar> bars;

    protected override void Start()
    {
        bottomY = node.position.Y;
        height = node.position.Y - bar.node.position.Y;
        bars = new List<HeightBar>();
        Init();
    }

    public void Init()
    {
        if (bars == null) return; // not run yet: the first run sets the ruler up
        foreach (var b in bars) Destroy(b.node);
        bars.Clear();
        bar.node.SetActive(true);
        bars.Add(Instantiate(bar, node));
        bar.node.SetActive(false);
    }

    public void Show()
    {
        if (bars == null || bars.Count == 0) return;
        int k = bars.Count;
        if (node.position.Y > bottomY + height * (k - 1)) return;
        var mark = Instantiate(bars[k - 1], node);
        var p = mark.node.position;
        mark.node.position = new Vector3(p.X, p.Y - height, p.Z);
        mark.Set(unit * (k + 1));
        bars.Add(mark);
    }
}
