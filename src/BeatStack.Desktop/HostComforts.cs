using System.Globalization;
using System.Numerics;
using BeatStack.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BeatStack.Desktop;

/// <summary>
/// The desktop's own comforts around the game: volumes and mute on keys, the timing offset
/// and its calibration, a short note on screen when one of them changes, and the window's
/// place, size and full-screen state remembered between runs. Everything here is kept in the
/// host's preferences file; nothing reaches the game's stored settings.
/// </summary>
public sealed partial class HostComforts : IDisposable, IHostSettings
{
    public const double NoteSeconds = 1.6;
    const float VolumeStep = 0.1f;
    const int OffsetStep = 5;

    readonly Mixer mixer;
    readonly HostPreferencesFile file;
    readonly ILog log;
    readonly double beatSeconds;
    readonly AudioClip click;
    readonly AudioSource[] clickPlayers = { new() { bus = AudioBus.Music }, new() { bus = AudioBus.Music }, new() { bus = AudioBus.Music }, new() { bus = AudioBus.Music } };
    /// <summary>Each click is given to the mixer this long before it is due, held back to its
    /// moment: longer than the most negative offset moves it, so no click is cut into.</summary>
    const double ClickLead = HostPreferences.MaxOffsetMs / 1000.0 + 0.05;
    int nextPlayer;
    FontFace font;

    public HostPreferences Prefs { get; }

    string note;
    double noteLeft;

    OffsetCalibration calibration;
    double calibrationClock;
    bool calibrationDone;

    public HostComforts(Mixer mixer, HostPreferencesFile file, HostPreferences prefs, ILog log, double beatSeconds, AudioClip click)
    {
        this.mixer = mixer;
        this.file = file;
        this.log = log;
        this.beatSeconds = beatSeconds;
        this.click = click;
        Prefs = prefs;
        Apply();
    }

    /// <summary>The text shown on screen now, if any (for tests and the log).</summary>
    public string Note => noteLeft > 0 ? note : null;

    /// <summary>The calibration, or a lane waiting for its new key, has the keys and the mouse:
    /// the game gets none of them.</summary>
    public bool Capturing => calibration != null || rebinding >= 0;

    // ---- what the settings panel shows and changes ----

    int rebinding = -1;

    public float MusicVolume => Prefs.MusicVolume;
    public float EffectsVolume => Prefs.EffectsVolume;
    public bool Muted => Prefs.Muted;
    public int OffsetMs => Prefs.OffsetMs;
    public bool FullScreen => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public int Rebinding => rebinding;

    bool IHostSettings.StartCalibration()
    {
        StartCalibration();
        return true;
    }

    public void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Show(FullScreen ? "Full screen (F11 to leave)" : "Window", FullScreen ? "전체 화면 (F11로 나가기)" : "창 모드");
    }

    public string LaneKey(int lane)
    {
        int k = lane == 0 ? Prefs.LeftLaneKey : Prefs.RightLaneKey;
        return k == 0 ? null : KeyName((KeyboardKey)k);
    }

    public static string KeyName(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (k - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (k - KeyboardKey.Zero))).ToString(),
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Slash => "/",
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.Grave => "`",
        KeyboardKey.LeftShift => "Left Shift",
        KeyboardKey.RightShift => "Right Shift",
        KeyboardKey.LeftControl => "Left Ctrl",
        KeyboardKey.RightControl => "Right Ctrl",
        _ => k.ToString(),
    };

    public void RebindLane(int lane)
    {
        if (lane is < 0 or > 1) return;
        rebinding = lane;
        Show(lane == 0 ? "Press a key for the left lane (Esc keeps it, Backspace clears it)" : "Press a key for the right lane (Esc keeps it, Backspace clears it)",
            (lane == 0 ? "왼쪽" : "오른쪽") + " 레인에 쓸 키를 누르세요 (Esc: 그대로, Backspace: 지우기)");
    }

    /// <summary>Keys the host keeps for itself or that the game already reads: never a lane's own key.</summary>
    static bool Reserved(KeyboardKey k) => k is KeyboardKey.Escape or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space
        or KeyboardKey.P or KeyboardKey.M or KeyboardKey.Minus or KeyboardKey.Equal or KeyboardKey.KpAdd or KeyboardKey.KpSubtract
        or KeyboardKey.LeftBracket or KeyboardKey.RightBracket or KeyboardKey.Comma or KeyboardKey.Period
        or KeyboardKey.F1 or KeyboardKey.F2 or KeyboardKey.F11 or KeyboardKey.Up or KeyboardKey.Down
        or KeyboardKey.PageUp or KeyboardKey.PageDown;

    /// <summary>A key pressed while a lane waits for one (the window library's key number).</summary>
    public void TakeKey(int key)
    {
        if (rebinding < 0 || key == 0) return;
        var k = (KeyboardKey)key;
        int lane = rebinding;
        string side = lane == 0 ? "left" : "right";
        string sideKo = lane == 0 ? "왼쪽" : "오른쪽";
        if (k == KeyboardKey.Escape) { rebinding = -1; Show($"The {side} lane keeps its keys", $"{sideKo} 레인의 키는 그대로예요"); return; }
        if (k == KeyboardKey.Backspace) { SetLaneKey(lane, 0); Changed($"The {side} lane has its usual keys only", $"{sideKo} 레인은 기본 키만 써요"); return; }
        if (Reserved(k)) { Show($"{KeyName(k)} has a job of its own: press another key", $"{KeyName(k)} 키는 따로 하는 일이 있어요: 다른 키를 누르세요"); return; }
        int other = lane == 0 ? Prefs.RightLaneKey : Prefs.LeftLaneKey;
        if (key == other || LaneOf(k) is int l && l != lane) { Show($"{KeyName(k)} plays the other lane: press another key", $"{KeyName(k)} 키는 다른 레인을 쳐요: 다른 키를 누르세요"); return; }
        SetLaneKey(lane, key);
        Changed($"{KeyName(k)} now plays the {side} lane too", $"이제 {KeyName(k)} 키로도 {sideKo} 레인을 쳐요");
    }

    void SetLaneKey(int lane, int key)
    {
        rebinding = -1;
        if (lane == 0) Prefs.LeftLaneKey = key;
        else Prefs.RightLaneKey = key;
    }

    /// <summary>The lane a key plays by default: 0 left, 1 right, null none.</summary>
    static int? LaneOf(KeyboardKey k) => k switch
    {
        KeyboardKey.F or KeyboardKey.D or KeyboardKey.Left => 0,
        KeyboardKey.J or KeyboardKey.K or KeyboardKey.Right => 1,
        _ => null,
    };

    /// <summary>The lane (0 left, 1 right) whose own key this is, or null.</summary>
    public int? LaneOfOwnKey(KeyboardKey k) =>
        k == KeyboardKey.Null ? null : (int)k == Prefs.LeftLaneKey ? 0 : (int)k == Prefs.RightLaneKey ? 1 : null;

    void Apply()
    {
        mixer.MusicVolume = Prefs.MusicVolume;
        mixer.EffectsVolume = Prefs.EffectsVolume;
        mixer.Muted = Prefs.Muted;
        // music heard late (a negative offset) moves the notes later instead of cutting into the
        // music: the game's notes take that delay at the next game's start
        mixer.MusicOffset = Math.Max(0, Prefs.OffsetMs) / 1000.0;
    }

    void Changed(string text, string ko = null)
    {
        Apply();
        file.Save(Prefs);
        Show(text, ko);
    }

    // the log and Note keep the English; the card shows the player's language
    void Show(string text, string ko = null)
    {
        note = text;
        noteLeft = NoteSeconds;
        log.Write(LogLevel.Info, text);
        // the game's feedback card shows it, above the play and every panel
        Card?.Show(text, ko, Feedback.Kind.Note, (float)NoteSeconds);
    }

    /// <summary>The scene's feedback card, which shows the notes; none in a run without a scene.</summary>
    public Feedback Card { get; set; }

    /// <summary>Set when the run was started with --mute: no sound device is open, so the mute
    /// key changes what is remembered but cannot bring the sound on.</summary>
    public bool StartedMuted { get; set; }

    static string Percent(float v) => ((int)Math.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    public static string OffsetText(int ms) => ms switch
    {
        0 => "Timing offset 0 ms",
        > 0 => $"Timing offset +{ms} ms (music later)",
        _ => $"Timing offset {ms} ms (music earlier)",
    };

    public static string OffsetTextKo(int ms) => ms switch
    {
        0 => "타이밍 오프셋 0 ms",
        > 0 => $"타이밍 오프셋 +{ms} ms (음악을 늦게)",
        _ => $"타이밍 오프셋 {ms} ms (음악을 빨리)",
    };

    static float Step(float v, float by) => Math.Clamp(MathF.Round((v + by) * 10) / 10, 0f, 1f);

    /// <summary>Sets the music volume (0 to 1), as the keys do.</summary>
    public void SetMusicVolume(float v) { Prefs.MusicVolume = Math.Clamp(v, 0, 1); Changed("Music " + Percent(Prefs.MusicVolume), "음악 " + Percent(Prefs.MusicVolume)); }
    public void SetEffectsVolume(float v) { Prefs.EffectsVolume = Math.Clamp(v, 0, 1); Changed("Effects " + Percent(Prefs.EffectsVolume), "효과음 " + Percent(Prefs.EffectsVolume)); }
    public void ToggleMute()
    {
        Prefs.Muted = !Prefs.Muted;
        Changed(StartedMuted ? (Prefs.Muted ? "Sound off (M); this run has no sound (--mute)" : "Sound stays off: this run has no sound (--mute)")
            : Prefs.Muted ? "Sound off (M)" : "Sound on",
            StartedMuted ? (Prefs.Muted ? "소리 끔 (M): 이번 실행은 소리가 없어요 (--mute)" : "소리는 꺼진 채예요: 이번 실행은 소리가 없어요 (--mute)")
            : Prefs.Muted ? "소리 끔 (M)" : "소리 켬");
    }
    public void SetOffset(int ms) { Prefs.OffsetMs = Math.Clamp(ms, -HostPreferences.MaxOffsetMs, HostPreferences.MaxOffsetMs); Changed(OffsetText(Prefs.OffsetMs), OffsetTextKo(Prefs.OffsetMs)); }

    /// <summary>Once a frame, before the game's frame: the host's own keys.</summary>
    public void Update(double dt, bool gameRunning, bool typing = false)
    {
        noteLeft -= dt;
        // the keys come to TakeKey from the host's polls
        if (rebinding >= 0) return;
        if (calibration != null)
        {
            UpdateCalibration(dt);
            RefreshView();
            return;
        }
        // while a text field has the keys, M, comma and the rest are letters of a name
        if (typing) return;
        if (PolledInput.Pressed(KeyboardKey.M)) ToggleMute();
        if (PolledInput.Pressed(KeyboardKey.Minus) || PolledInput.Pressed(KeyboardKey.KpSubtract)) SetMusicVolume(Step(Prefs.MusicVolume, -VolumeStep));
        if (PolledInput.Pressed(KeyboardKey.Equal) || PolledInput.Pressed(KeyboardKey.KpAdd)) SetMusicVolume(Step(Prefs.MusicVolume, VolumeStep));
        if (PolledInput.Pressed(KeyboardKey.LeftBracket)) SetEffectsVolume(Step(Prefs.EffectsVolume, -VolumeStep));
        if (PolledInput.Pressed(KeyboardKey.RightBracket)) SetEffectsVolume(Step(Prefs.EffectsVolume, VolumeStep));
        if (PolledInput.Pressed(KeyboardKey.Comma)) SetOffset(Prefs.OffsetMs - OffsetStep);
        if (PolledInput.Pressed(KeyboardKey.Period)) SetOffset(Prefs.OffsetMs + OffsetStep);
        if (PolledInput.Pressed(KeyboardKey.F2))
        {
            // between games only: the calibration's clicks would fight the music
            if (gameRunning) Show("Timing calibration: between games (F2 in the lobby)", "타이밍 보정은 게임 사이에 할 수 있어요 (로비에서 F2)");
            else StartCalibration();
        }
    }

    public void StartCalibration()
    {
        calibration = new OffsetCalibration(beatSeconds, Prefs.OffsetMs);
        calibrationClock = 0;
        calibrationDone = false;
        mixer.SoloOnly = true;
        log.Write(LogLevel.Info, "timing calibration starts");
    }

    static readonly KeyboardKey[] TapKeys =
        { KeyboardKey.Space, KeyboardKey.F, KeyboardKey.D, KeyboardKey.J, KeyboardKey.K, KeyboardKey.Left, KeyboardKey.Right };

    void UpdateCalibration(double dt)
    {
        var c = calibration;
        calibrationClock += dt;
        if (PolledInput.Pressed(KeyboardKey.Escape)) { EndCalibration(null); return; }
        if (!calibrationDone)
        {
            while (c.NextClick(calibrationClock + ClickLead, out double late))
            {
                var p = clickPlayers[nextPlayer];
                nextPlayer = (nextPlayer + 1) % clickPlayers.Length;
                p.clip = click;
                // held back to the moment it is due: whole, on the beat, through the offset as the music
                p.time = late - ClickLead - Math.Min(0, Prefs.OffsetMs) / 1000.0;
                mixer.PlaySolo(p);
            }
            // a tap counts at the moment of its press, not at the frame that sees it
            double ago = PolledInput.MouseSecondsAgo;
            foreach (var k in TapKeys) ago = Math.Max(ago, PolledInput.SecondsAgo(k));
            if (ago >= 0) c.Tap(calibrationClock - ago);
            if (c.Finished) calibrationDone = true;
            return;
        }
        if (PolledInput.Pressed(KeyboardKey.Enter) || PolledInput.Pressed(KeyboardKey.KpEnter) || PolledInput.Pressed(KeyboardKey.Space))
            EndCalibration(c.ProposedMs);
        else if (PolledInput.Pressed(KeyboardKey.F2))
            StartCalibration(); // the result screen offers another try
    }

    /// <summary>Ends a running calibration as Escape does: the offset stays as it was.</summary>
    public void StopCalibration()
    {
        if (calibration != null) EndCalibration(null);
    }

    void EndCalibration(int? keep)
    {
        var c = calibration;
        calibration = null;
        RefreshView();
        mixer.SoloOnly = false;
        log.Write(LogLevel.Info, $"timing calibration ends: {c.Taps} taps, median {(c.MedianLateMs is double m ? m.ToString("0.0", CultureInfo.InvariantCulture) + " ms late" : "none")}, " +
            (keep is int k ? $"offset set to {k} ms" : $"offset kept at {Prefs.OffsetMs} ms"));
        if (keep is int ms) SetOffset(ms);
        else Show(OffsetText(Prefs.OffsetMs) + " kept", OffsetTextKo(Prefs.OffsetMs) + " 유지");
    }
}
