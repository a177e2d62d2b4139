using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The stage: one backdrop of several is shown; a fever's end switches to another.</summary>
public sealed class BackGround : Component
{
    public ObjBG[] objs;
    public int idx;

    public static BackGround inst { get => World.Current?.Get<BackGround>(); set => World.Current?.Set(value); }

    protected override void Awake()
    {
        world.Set(this);
    }

    public void MoveMountain(Vector3 pos)
    {
        if (objs == null || idx < 0 || idx >= objs.Length) return;
        objs[idx].MoveMountain(pos);
    }

    public void ChangeStage()
    {
        if (objs == null || objs.Length == 0) return;
        // with a single backdrop there is no other one to go to: stay, but start the tower again
        if (objs.Length > 1)
        {
            int before = idx;
            do idx = Rand.Range(0, objs.Length);
            while (idx == before);
        }
        foreach (var o in objs) o.node.SetActive(false);
        UI.inst.game.InitBG();
        objs[idx].node.SetActive(true);
    }

    public void ShowCombo()
    {
        if (objs == null || idx < 0 || idx >= objs.Length) return;
        objs[idx].ShowCombo();
    }

    public void ShowFever(bool value)
    {
        if (objs == null || idx < 0 || idx >= objs.Length) return;
        objs[idx].ShowFever(value);
    }
}
