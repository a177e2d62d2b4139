using BeatStack.Platform;

namespace BeatStack;

/// <summary>The effects of one judgement: a pool of clones of one template, so hits in quick
/// succession each get their own flash.</summary>
public sealed class HitGroup : Component
{
    public HitEffect ori;
    public List<HitEffect> effs;

    public void Show()
    {
        effs ??= new List<HitEffect>();
        HitEffect eff = null;
        for (int i = 0; i < effs.Count; i++)
        {
            if (!effs[i].node.ActiveInHierarchy) { eff = effs[i]; break; }
        }
        if (eff == null)
        {
            eff = Instantiate(ori, node);
            effs.Add(eff);
        }
        eff.node.SetActive(true);
    }
}
