using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The keys' and a gamepad's way through a panel: Up and Down move a highlight over its items,
/// Enter or Space press the highlighted one, Left and Right step its value (a volume, an
/// offset). The mouse presses the items themselves. Each showing starts on the main item.
/// </summary>
public sealed class MenuFocus : Component
{
    public sealed class Item
    {
        public Node node;
        public Action press;
        public Action left;
        public Action right;
    }

    public readonly List<Item> items = new();
    /// <summary>The highlight; a sibling of the items' nodes, so it stands where they stand.</summary>
    public Node highlight;
    /// <summary>The item highlighted when the panel shows.</summary>
    public int main;
    public int index { get; private set; }
    /// <summary>The highlight shows only once the keys have moved it (where a mouse is the usual way).</summary>
    public bool hiddenUntilMoved;
    /// <summary>Enter and Space press nothing until the keys have moved the highlight (a panel
    /// without a main button, where they must not press a button the player has not chosen).</summary>
    public bool pressOnlyWhenMoved;
    bool moved;

    public Item Add(Node node, Action press, Action left = null, Action right = null)
    {
        var item = new Item { node = node, press = press, left = left, right = right };
        items.Add(item);
        return item;
    }

    protected override void OnEnable() => Restart();

    /// <summary>Back on the main item (or the first usable one after it).</summary>
    public void Restart()
    {
        moved = false;
        index = Math.Clamp(main, 0, Math.Max(0, items.Count - 1));
        if (items.Count > 0 && !Usable(items[index])) Move(1);
        moved = false;
        Place();
    }

    /// <summary>Shown within the panel. Read from the nodes' own flags, so it also holds while the
    /// panel itself is being shown and its children are not yet marked shown.</summary>
    bool Usable(Item i)
    {
        for (var n = i.node; n != null; n = n.Parent)
        {
            if (!n.ActiveSelf) return false;
            if (n == node) return true;
        }
        return false;
    }

    /// <summary>An item hidden under the highlight (the account line after signing out) hands
    /// it on to the nearest shown item above, so it never stands on nothing.</summary>
    protected internal override void Update()
    {
        var i = Current;
        if (i == null || Usable(i)) return;
        bool wasMoved = moved;
        Move(-1);
        moved = wasMoved;
        Place();
    }

    public Item Current => items.Count == 0 ? null : items[index];

    /// <summary>To the next usable item down (+1) or up (-1), round the ends.</summary>
    public void Move(int by)
    {
        if (items.Count == 0) return;
        moved = true;
        for (int step = 0; step < items.Count; step++)
        {
            index = ((index + by) % items.Count + items.Count) % items.Count;
            if (Usable(items[index])) break;
        }
        Place();
    }

    public void Press()
    {
        if (pressOnlyWhenMoved && !moved) return;
        var i = Current;
        if (i != null && Usable(i)) i.press?.Invoke();
    }
    public void Left() { var i = Current; if (i != null && Usable(i)) (i.left ?? i.press)?.Invoke(); }
    public void Right() { var i = Current; if (i != null && Usable(i)) (i.right ?? i.press)?.Invoke(); }

    /// <summary>Highlights the item on this node, as a mouse press on it does.</summary>
    public void Select(Node n)
    {
        int k = items.FindIndex(i => i.node == n);
        if (k >= 0) { index = k; Place(); }
    }

    void Place()
    {
        if (highlight == null) return;
        var i = Current;
        bool show = i != null && Usable(i) && (moved || !hiddenUntilMoved);
        highlight.SetActive(show);
        if (!show) return;
        var n = i.node;
        highlight.localPosition = new Vector3(n.localPosition.X, n.localPosition.Y, 0);
        highlight.SetRect(n.width + 22, n.height + 18);
    }
}
