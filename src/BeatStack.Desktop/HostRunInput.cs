using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using BeatStack.Scene;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>The run's input: the host's own keys once a frame, and the window's events read
/// about every millisecond between frames.</summary>
sealed partial class HostRun
{
    /// <summary>Once a frame, before the world's frame: the host's own keys, pressed in any poll since the last frame.</summary>
    void HostKeys(double frameTime)
    {
        PolledInput.FrameStarts(drawnAt);
        comforts.Update(frameTime, Game.inst.isPlay, world.input.textFocus != null);
        if (PolledInput.Pressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        PolledInput.FrameDone();
        comforts.TrackWindow();
    }

    Action readPoll;

    /// <summary>After every read of the window's events: the pointer, the wheel and the keys into
    /// the world's input. A press ends the world's frame at its moment: the world steps to it, so
    /// the press is judged where the notes were when it came, and the step is a frame of its own
    /// in the game's record, which a replay plays the same.</summary>
    void ReadPoll()
    {
        long stamp = Stopwatch.GetTimestamp();
        PolledInput.Read();
        // the library forgets a close at its next poll of the window's events
        closeSeen |= Raylib.WindowShouldClose();
        if (playback != null) return;
        // the calibration's taps are not the game's, nor is the key that closes it
        bool calibrating = comforts.Capturing;
        long madeUpAt = MissedClick(stamp);
        bool mousePress = !calibrating && (PolledInput.MouseDownNow || madeUpAt != 0);
        if (madeUpAt != 0) stamp = Math.Max(worldAt, madeUpAt);
        bool keyPress = false;
        int padCount = 0;
        if (!calibrating)
        {
            foreach (var k in PolledInput.KeysNow)
                if (GameKey(k, out _)) keyPress = true;
            // a gamepad's presses are read at the same polls, so they are judged at their moment too
            padCount = GamepadInput.Read(padKeys);
            keyPress |= padCount > 0;
        }
        // under the frame clock a frame is one step whatever comes between
        if (!o.FrameClock && (mousePress || keyPress) && stamp - worldAt >= MinSplit)
        {
            long start = Stopwatch.GetTimestamp();
            world.Frame(Seconds(stamp - worldAt));
            worldAt = stamp;
            logicTicks += Stopwatch.GetTimestamp() - start;
        }

        var canvas = new Vector2(world.canvasSize.X, world.canvasSize.Y);
        var p = Renderer.WindowToCanvas(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas.X, canvas.Y);
        if (mousePress)
        {
            mouseDown = true;
            lastPointer = p;
            world.input.PointerDown(p);
        }
        else if (mouseDown && p != lastPointer)
        {
            lastPointer = p;
            world.input.PointerMove(p);
        }
        if (mouseDown && (madeUpAt != 0 || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            mouseDown = false;
            world.input.PointerUp(p);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) world.input.Wheel(p, wheel);
        if (keyPress)
            foreach (var k in PolledInput.KeysNow)
                if (GameKey(k, out var game)) world.input.KeyDown(game);
        for (int i = 0; i < padCount; i++) world.input.KeyDown(padKeys[i]);
        // a lane waiting for its new key takes the next one pressed
        if (comforts.Rebinding >= 0)
            foreach (var k in PolledInput.KeysNow) comforts.TakeKey((int)k);
        TypedText.Poll(world.input);
    }

    readonly Key[] padKeys = new Key[32];

    RawClicks rawClicks;
    // the server's raw presses of the left button less the presses the window library saw; above
    // 0 for longer than a few milliseconds, the library missed a click (its press and release came
    // together) and the press is made up, at the moment the raw press was read
    int unmatchedClicks;
    long unmatchedSince;
    static readonly long ClickGrace = Stopwatch.Frequency * 4 / 1000;

    /// <summary>The moment of a click the library missed, to be pressed now; 0 when none.</summary>
    long MissedClick(long stamp)
    {
        rawClicks ??= new RawClicks();
        int raw = rawClicks.Presses();
        if (raw > 0 && unmatchedClicks <= 0) unmatchedSince = stamp;
        unmatchedClicks += raw;
        if (PolledInput.MouseDownNow) unmatchedClicks--;
        // a library that sees presses the server does not report never builds up a debt
        unmatchedClicks = Math.Max(unmatchedClicks, -2);
        if (unmatchedClicks <= 0 || stamp - unmatchedSince < ClickGrace) return 0;
        unmatchedClicks--;
        long at = unmatchedSince;
        unmatchedSince = stamp;
        // raw presses come from the whole screen: only one on the focused window counts
        var m = Raylib.GetMousePosition();
        bool inside = Raylib.IsWindowFocused() && m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
        if (!inside || mouseDown) return 0;
        log.Write(LogLevel.Info, "a click whose press and release came together was made up from the server's raw press");
        return at;
    }

    /// <summary>The game's key for a key of the keyboard: the usual ones, and a lane's own key
    /// (chosen in the settings) as that lane's first key.</summary>
    bool GameKey(KeyboardKey k, out Key game)
    {
        if (comforts.LaneOfOwnKey(k) is int lane)
        {
            game = lane == 0 ? Key.F : Key.J;
            return true;
        }
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].raylib == k) { game = Keys[i].game; return true; }
        game = default;
        return false;
    }
}
