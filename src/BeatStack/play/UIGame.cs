using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The heads-up display of the play area: score, scrolling backdrop, fever and failed banners.</summary>
public sealed class UIGame : Component
{
    public TMPSpriteText txtScore;
    public Node transBG;
    public Node objFever;
    public Node objFailed;
    public Vector3 posInitBG;

    protected override void Start()
    {
        if (transBG != null) posInitBG = transBG.localPosition;
    }

    public void StartGame()
    {
        txtScore.SetSpriteString(0);
        objFailed.SetActive(false);
        InitBG();
    }

    public void EndGame() => objFailed.SetActive(true);

    public void Pause() { }

    public void Resume() { }

    public void ShowScore() => txtScore.SetSpriteStringComma(Game.inst.curScore);

    /// <summary>Scrolls the backdrop down by one tower step; the stage's mountain follows it.</summary>
    public void DownBG(float down)
    {
        if (transBG == null) return;
        var p = transBG.localPosition;
        transBG.localPosition = new Vector3(p.X, p.Y - down, p.Z);
        BackGround.inst?.MoveMountain(transBG.position);
    }

    /// <summary>Puts the backdrop back where it started and empties the tower.</summary>
    public void InitBG()
    {
        // The play screen keeps working on a scene without a backdrop.
        if (transBG != null)
        {
            transBG.localPosition = posInitBG;
            BackGround.inst?.MoveMountain(transBG.position);
        }
        UI.inst.cookie.Init();
    }

    /// <summary>Shows the fever banner, whose overlay times the fever. A fever can start while the
    /// last one's banner still plays its closing animation: the banner is then shown afresh, so
    /// that this fever too gets its hold, its end and its stage change.</summary>
    public void ShowFever()
    {
        if (objFever.ActiveSelf) objFever.SetActive(false);
        objFever.SetActive(true);
    }
}
