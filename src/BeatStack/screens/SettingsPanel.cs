using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The settings, from the lobby and from the pause panel: music and effects volume, mute, the
/// timing offset and its calibration, a key of the player's own for each lane, full screen, the
/// key hints and the language. The window program keeps the first ones (<see cref="host"/>);
/// without one (a simulation) their rows are hidden. The values are read again every frame the
/// panel shows, so a key that changes one (M, -, =) shows at once here too.
/// </summary>
public sealed class SettingsPanel : Component
{
    public IHostSettings host;
    public KeyHints keyHints;

    public Text txtMusic, txtEffects, txtOffset, txtLeftKey, txtRightKey, txtHints, txtLanguage;
    public Image imgMute, imgFullScreen;
    public Sprite switchOn, switchOff;
    /// <summary>Rows that need the window program.</summary>
    public Node[] hostRows = Array.Empty<Node>();

    public const float VolumeStep = 0.1f;
    public const int OffsetStep = 5;

    public static readonly string[] HintChoices = { "First games", "Never", "Always" };

    protected override void OnEnable()
    {
        Log.Info("settings open");
        foreach (var r in hostRows) r?.SetActive(host != null);
        GetComponent<MenuFocus>()?.Restart();
        Refresh();
    }

    protected internal override void Update() => Refresh();

    public void OnClickClose() => node.SetActive(false);

    static float Step(float v, float by) => Math.Clamp(MathF.Round((v + by) * 10) / 10, 0f, 1f);

    public void MusicDown() => host?.SetMusicVolume(Step(host.MusicVolume, -VolumeStep));
    public void MusicUp() => host?.SetMusicVolume(Step(host.MusicVolume, VolumeStep));
    public void EffectsDown() => host?.SetEffectsVolume(Step(host.EffectsVolume, -VolumeStep));
    public void EffectsUp() => host?.SetEffectsVolume(Step(host.EffectsVolume, VolumeStep));
    public void ToggleMute() => host?.ToggleMute();
    public void OffsetEarlier() => host?.SetOffset(host.OffsetMs - OffsetStep);
    public void OffsetLater() => host?.SetOffset(host.OffsetMs + OffsetStep);
    public void ToggleFullScreen() => host?.ToggleFullScreen();
    public void RebindLeft() => host?.RebindLane(0);
    public void RebindRight() => host?.RebindLane(1);

    public void Calibrate()
    {
        if (host == null) return;
        if (Game.inst.isPlay)
        {
            Feedback.Say("Timing calibration: between games (Settings in the lobby)", "타이밍 보정은 게임 사이에 할 수 있어요 (로비의 설정)", Feedback.Kind.Note);
            return;
        }
        host.StartCalibration();
    }

    /// <summary>Key hints: the game decides (first games), never, always; in that order round.</summary>
    public void NextHints(int by)
    {
        if (keyHints == null) return;
        int i = keyHints.Choice + 1; // -1, 0, 1 -> 0, 1, 2
        keyHints.Choice = ((i + by) % 3 + 3) % 3 - 1;
    }

    public void NextLanguage(int by) => Language.Choice = Language.Next(Language.Choice, by);

    static string Percent(float v) => NumberFormat.N0((long)Math.Round(v * 100)) + " %";

    static void Set(Text t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }

    void Refresh()
    {
        if (host != null)
        {
            Set(txtMusic, Percent(host.MusicVolume));
            Set(txtEffects, Percent(host.EffectsVolume));
            int ms = host.OffsetMs;
            Set(txtOffset, ms > 0 ? "+" + ms + " ms" : ms + " ms");
            if (imgMute != null) imgMute.sprite = host.Muted ? switchOff : switchOn;
            if (imgFullScreen != null) imgFullScreen.sprite = host.FullScreen ? switchOn : switchOff;
            Set(txtLeftKey, KeysText(0));
            Set(txtRightKey, KeysText(1));
        }
        if (keyHints != null) Set(txtHints, Language.Pick(HintChoices[keyHints.Choice + 1]));
        Set(txtLanguage, Language.Name(Language.Choice));
    }

    string KeysText(int lane)
    {
        if (host.Rebinding == lane) return Language.Pick("Press a key…");
        string own = host.LaneKey(lane);
        string usual = lane == 0 ? "F D \u2190" : "J K \u2192";
        return own == null ? usual : usual + " + " + own;
    }
}
