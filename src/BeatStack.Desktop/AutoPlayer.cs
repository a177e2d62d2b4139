using System.Collections;
using System.Numerics;
using System.Reflection;
using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// A bot for demos and tests, playing from the host as a player would: it presses the start
/// key while no game runs, and taps a lane when that lane's oldest flying note reaches the centre.
/// </summary>
public sealed class AutoPlayer
{
    readonly World world;
    double sinceKey = KeyInterval - 1; // the first press a second after the lobby shows
    /// <summary>Seconds between presses of the start key while no game runs: longer than the
    /// lobby's wait between its start press and the game.</summary>
    const double KeyInterval = 4;

    // The note lanes' public fields, looked up once by name.
    FieldInfo leftList, rightList, center;
    bool looked;

    public int Taps { get; private set; }

    public AutoPlayer(World world) { this.world = world; }

    /// <summary>Called before each frame with the real time of the frame before.</summary>
    public void Update(double dt)
    {
        var game = Game.inst;
        var ui = UI.inst;
        if (game == null || ui == null) return;
        if (!game.isPlay)
        {
            sinceKey += Math.Min(dt, 1.0 / 3);
            if (sinceKey >= KeyInterval)
            {
                sinceKey = 0;
                world.input.KeyDown(Key.Space);
            }
            return;
        }
        sinceKey = 0;
        if (ui.pause || game.bFever) return;
        var note = ui.note;
        if (note == null) return;
        if (!looked) Look(note);
        if (leftList == null || rightList == null || center == null) return;
        if (center.GetValue(note) is not Node c) return;
        float cx = c.position.X;
        if (Due(leftList.GetValue(note) as IList, cx, dt)) { ui.OnClickLeft(); Taps++; }
        if (Due(rightList.GetValue(note) as IList, cx, dt)) { ui.OnClickRight(); Taps++; }
    }

    void Look(object note)
    {
        looked = true;
        var t = note.GetType();
        leftList = t.GetField("noteLeftList");
        rightList = t.GetField("noteRightList");
        center = t.GetField("transCenter");
    }

    /// <summary>The note nearest the centre among the lane's shown notes that have not passed it;
    /// due when it will reach the centre within half of the next frame.</summary>
    static bool Due(IList notes, float centerX, double dt)
    {
        if (notes == null) return false;
        float best = float.MaxValue;
        for (int i = 0; i < notes.Count; i++)
        {
            if (notes[i] is not Component n || !n.isActiveAndEnabled) continue;
            float d = MathF.Abs(n.node.position.X - centerX);
            if (d < best) best = d;
        }
        if (best == float.MaxValue) return false;
        // the flight covers the start-to-centre distance (3.3 world units) in 2 beats of 0.5 s at tempo 1
        float speed = 3.3f / 1f * (Music.inst?.pitch ?? 1f);
        return best <= speed * (float)Math.Max(dt, 1.0 / 60) * 0.5f + 0.02f;
    }
}
