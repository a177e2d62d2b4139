using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The components and nodes that one screen area hands to another while the scene is built.</summary>
public sealed class SceneRefs
{
    public World world;
    public Node canvas;

    // system
    public Game game;
    public Music music;
    public FireBase fireBase;

    // areas
    public BackGround background;
    public Node stageRoot;
    /// <summary>The scrolling backdrop node: it goes down one tower step per lowering.</summary>
    public Node transBG;
    public UICookie cookie;
    public UIHeight height;
    public UINote note;
    public UI ui;
    public UIGame uiGame;
    public Combo combo;
    public FeverScore feverScore;
    public UIStart uiStart;
    public UIResult result;
    public UIRank uiRank;
    public UIAds uiAds;
    public UIDonation uiDonation;
    public Ads ads;

    // what the guides and the panel shade reach
    public Node mascot;
    public Node gauge;
    public Node pauseButton;
    public KeyHints keyHints;
    public LeadIn leadIn;
    public BeatStack.Services.Embedded.SignInDialog signIn;
    public Feedback feedback;
    public PauseMenu pauseMenu;
    public ConfirmDialog confirm;
    public CalibrationView calibration;
    public SettingsPanel settings;
    public Node help;
    public Node credits;
    public Node helpButton;
}
