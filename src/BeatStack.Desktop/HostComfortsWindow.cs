using System.Globalization;
using System.Numerics;
using BeatStack.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BeatStack.Desktop;

/// <summary>The comforts' window (its place kept between runs) and their drawing over the game.</summary>
public sealed partial class HostComforts
{
    // ---- the window ----

    WindowPlace? windowed;

    /// <summary>The size to open the window at: the one remembered, unless the command line gave one.</summary>
    public static (int w, int h) FirstSize(Options o, HostPreferences prefs) =>
        !o.SizeGiven && prefs.Window is { } w ? (w.Width, w.Height) : (o.Width, o.Height);

    /// <summary>After the window opened: back where it was, and full screen if it was.</summary>
    public void RestoreWindow(Options o)
    {
        if (Prefs.Window is { } w && !o.SizeGiven && OnSomeMonitor(w)) Raylib.SetWindowPosition(w.X, w.Y);
        if (Prefs.FullScreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        TrackWindow();
    }

    /// <summary>A remembered place is used only where a display still shows its title bar.</summary>
    static bool OnSomeMonitor(WindowPlace w)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (w.X + 40 > p.X && w.X < p.X + mw - 40 && w.Y >= p.Y && w.Y < p.Y + mh - 40) return true;
        }
        return false;
    }

    /// <summary>Once a frame: the window's place and size while it is an ordinary window.</summary>
    public void TrackWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()
            || Raylib.IsWindowMaximized() || Raylib.IsWindowHidden()) return;
        var p = Raylib.GetWindowPosition();
        windowed = new WindowPlace((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>At the end of the run: the window as it was, for the next run.</summary>
    public void SaveWindow()
    {
        if (windowed != null) Prefs.Window = windowed;
        Prefs.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        file.Save(Prefs);
    }

    // ---- drawing ----

    /// <summary>Draws the calibration over the game, in window pixels (the notes are the game's feedback card).</summary>
    public void Draw(int width, int height)
    {
        // the game's own panel shows it when the scene has one
        if (calibration == null || View != null) return;
        font ??= new FontFace("NanumSquareRoundB.ttf", log);
        font.Refresh();
        float u = Math.Min(width / 540f, height / 960f);
        // Colours premultiplied, as the font's atlas is; the window's alpha stays opaque, so a
        // screenshot shows what the screen does.
        Rlgl.SetBlendFactorsSeparate(1, 0x0303, 0, 1, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangle(0, 0, width, height, Pre(30, 20, 10, 0.85f));
        DrawCalibration(width, height, u);
        Raylib.EndBlendMode();
    }

    /// <summary>The game's panel for the calibration; without one the host draws it itself.</summary>
    public CalibrationView View { get; set; }

    readonly string[] viewLines = new string[5];

    /// <summary>Tells the game's panel what the calibration says now (or hides it when it is over).</summary>
    public void RefreshView()
    {
        if (View == null) return;
        var c = calibration;
        if (c == null) { View.Hide(); return; }
        var l = viewLines;
        // the panel speaks the player's language; the window's own fallback drawing stays English
        bool ko = Language.Current == "ko";
        l[0] = Language.Pick("Timing calibration");
        float glow = -1;
        if (!calibrationDone)
        {
            l[1] = Language.Pick(c.ClicksDue < OffsetCalibration.CountIn ? "Listen: four clicks to count in" : "Tap along on every click");
            l[2] = Language.Pick("Space, F, J or the mouse");
            l[3] = ko ? $"{OffsetCalibration.Beats}번 중 {c.Taps}번 탭" : $"{c.Taps} of {OffsetCalibration.Beats} taps";
            l[4] = Language.Pick("Esc to stop");
            double lastClickAt = double.NegativeInfinity;
            for (int i = 0; i < c.ClicksDue; i++) if (c.ClickTime(i) <= calibrationClock) lastClickAt = c.ClickTime(i);
            glow = (float)Math.Clamp(1 - (calibrationClock - lastClickAt) / 0.15, 0, 1);
        }
        else if (c.ProposedMs is int ms)
        {
            double m = c.MedianLateMs ?? 0;
            l[1] = ko
                ? (m >= 0 ? $"클릭보다 {m:0} ms 늦게 쳤어요" : $"클릭보다 {-m:0} ms 일찍 쳤어요")
                : m >= 0 ? $"Your taps came {m:0} ms after the clicks" : $"Your taps came {-m:0} ms before the clicks";
            l[2] = Language.Pick("Proposed:");
            l[3] = ko ? OffsetTextKo(ms) : OffsetText(ms);
            l[4] = ko ? $"Enter: 적용, Esc: {Prefs.OffsetMs} ms 그대로" : $"Enter keeps it, Esc stays at {Prefs.OffsetMs} ms";
        }
        else
        {
            l[1] = Language.Pick("Too few taps to tell");
            l[2] = "";
            l[3] = Language.Pick("Enter or Esc to go back");
            l[4] = Language.Pick("F2 to try again");
        }
        View.Show(l, glow);
    }

    static Color Pre(int r, int g, int b, float a) =>
        new((int)(r * a), (int)(g * a), (int)(b * a), (int)(255 * a));

    void DrawCalibration(int width, int height, float u)
    {
        var c = calibration;
        float x = width / 2f, y = height * 0.3f;
        float panelW = Math.Min(width * 0.9f, 480 * u);
        Raylib.DrawRectangleRounded(new Rectangle(x - panelW / 2, y - 50 * u, panelW, 400 * u), 0.12f, 12, Pre(74, 42, 18, 1f));
        Label("Timing calibration", x, y, 34 * u, 1, false);
        if (!calibrationDone)
        {
            string what = c.ClicksDue < OffsetCalibration.CountIn ? "Listen: four clicks to count in" : "Tap along on every click";
            Label(what, x, y + 60 * u, 22 * u, 1, false);
            Label("Space, F, J or the mouse", x, y + 92 * u, 20 * u, 0.85f, false);
            Label($"{c.Taps} of {OffsetCalibration.Beats} taps", x, y + 132 * u, 22 * u, 1, false);
            // a dot that lights with each click, heard and seen together
            double lastClickAt = double.NegativeInfinity;
            for (int i = 0; i < c.ClicksDue; i++) if (c.ClickTime(i) <= calibrationClock) lastClickAt = c.ClickTime(i);
            float glow = (float)Math.Clamp(1 - (calibrationClock - lastClickAt) / 0.15, 0, 1);
            Raylib.DrawCircleV(new Vector2(x, y + 210 * u), 26 * u, Pre(255, 194, 107, 0.25f + 0.75f * glow));
            Label("Esc to stop", x, y + 290 * u, 18 * u, 0.8f, false);
            return;
        }
        if (c.ProposedMs is int ms)
        {
            double m = c.MedianLateMs ?? 0;
            Label(m >= 0 ? $"Your taps came {m:0} ms after the clicks" : $"Your taps came {-m:0} ms before the clicks", x, y + 60 * u, 20 * u, 1, false);
            Label("Proposed:", x, y + 120 * u, 22 * u, 1, false);
            Label(OffsetText(ms), x, y + 155 * u, 22 * u, 1, false);
            Label("Enter keeps it", x, y + 230 * u, 20 * u, 0.9f, false);
            Label($"Esc stays at {Prefs.OffsetMs} ms", x, y + 262 * u, 20 * u, 0.9f, false);
        }
        else
        {
            Label("Too few taps to tell", x, y + 60 * u, 22 * u, 1, false);
            Label("Enter or Esc to go back", x, y + 120 * u, 20 * u, 1, false);
            Label("F2 to try again", x, y + 152 * u, 20 * u, 1, false);
        }
    }

    void Label(string text, float cx, float cy, float size, float alpha, bool boxed)
    {
        var f = font.font;
        var m = Raylib.MeasureTextEx(f, text, size, 1);
        var at = new Vector2(cx - m.X / 2, cy - m.Y / 2);
        if (boxed)
        {
            var r = new Rectangle(at.X - size * 0.7f, at.Y - size * 0.35f, m.X + size * 1.4f, m.Y + size * 0.7f);
            Raylib.DrawRectangleRounded(r, 0.5f, 8, Pre(74, 42, 18, 0.86f * alpha));
        }
        Raylib.DrawTextEx(f, text, at, size, 1, Pre(255, 243, 224, alpha));
    }

    public void Dispose() => font?.Dispose();
}
