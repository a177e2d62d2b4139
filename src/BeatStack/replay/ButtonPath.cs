using System.Text;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>A button's place in the scene as text: the names from the canvas down, each with
/// its rank among same-named siblings when it is not the first ("Canvas/Play/TapLeft",
/// "Canvas/Rows/Row[3]"), and the button's rank on its node when it is not the first ("...#1").
/// The same scene built again has the same paths, whatever world it lives in.</summary>
public static class ButtonPath
{
    public static string Of(Button b)
    {
        var parts = new List<string>();
        for (var n = b.node; n != null && n.Parent != null; n = n.Parent)
        {
            int rank = 0;
            var siblings = n.Parent.Children;
            for (int i = 0; i < siblings.Count && siblings[i] != n; i++)
                if (siblings[i].name == n.name) rank++;
            parts.Add(rank == 0 ? n.name : n.name + "[" + rank + "]");
        }
        parts.Reverse();
        var sb = new StringBuilder(string.Join('/', parts));
        int own = 0;
        foreach (var c in b.node.Components)
        {
            if (c == b) break;
            if (c is Button) own++;
        }
        if (own > 0) sb.Append('#').Append(own);
        return sb.ToString();
    }

    /// <summary>The button at that path in the world, or null.</summary>
    public static Button Find(World world, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int own = 0;
        int hash = path.LastIndexOf('#');
        if (hash >= 0)
        {
            if (!int.TryParse(path.AsSpan(hash + 1), out own) || own < 0) return null;
            path = path[..hash];
        }
        var n = world.root;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int rank = 0;
            int open = part.LastIndexOf('[');
            if (open > 0 && part.EndsWith(']'))
            {
                if (!int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), out rank) || rank < 0) return null;
                name = part[..open];
            }
            Node next = null;
            foreach (var c in n.Children)
            {
                if (c.name != name) continue;
                if (rank-- == 0) { next = c; break; }
            }
            if (next == null) return null;
            n = next;
        }
        foreach (var c in n.Components)
        {
            if (c is not Button b) continue;
            if (own-- == 0) return b;
        }
        return null;
    }
}
