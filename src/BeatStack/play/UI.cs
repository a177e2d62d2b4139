using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the play-screen controller lands: the hub's fields and the names others call.
public sealed class UI : Component
{
    public UINote note;
    public UICookie cookie;
    public UIGame game;
    public Combo combo;
    public Node start;
    public UIStart uiStart;
    public UIRank uiRank;
    public UIDonation uiDonation;
    public UIAds uiAds;
    public Node[] btnEffect = new Node[2];
    public UIResult result;
    public Node effPause;
    public Node effStart;
    public FeverScore feverScore;
    public Ads ads;
    static UI instance;
    public bool pause;
    public int comboPoint;
    public static UI inst { get => instance; set => instance = value; }
    protected override void Awake() { instance = this; }
    public void OnClickStart() { }
    public void OnClickPause() { }
    public void OnClickLeft() { }
    public void OnClickRight() { }
    public void ShowEndGame() { }
    public void ShowResult() { }
    public void HideFeverScore() { }
}
