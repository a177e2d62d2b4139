using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Tower;

/// <summary>The real scene, started, with helpers to drop cookies from the lane line and read
/// heights in canvas pixels.</summary>
sealed class TowerPlay : IDisposable
{
    public const double Dt = 1.0 / 60;
    public readonly Simulation sim;
    public SceneRefs S => sim.Scene;
    public UICookie Tower => sim.Scene.cookie;
    public UIHeight Ruler => sim.Scene.height;
    public float Step => Tower.heightCookie;

    public TowerPlay(int seed = 7)
    {
        sim = new Simulation(new SimulationOptions { Seed = seed });
        sim.Frame(Dt); // first run: the ruler and the backdrops record their places
    }

    /// <summary>Gives the hub bare stand-ins for screens the scene does not build yet, so the end of
    /// a game can run; screens the scene has are left as they are.</summary>
    public void StandInScreens()
    {
        var ui = UI.inst;
        var spare = new Node("StandIns", S.canvas);
        if (ui.note == null) ui.note = new Node("Notes", spare).AddComponent<UINote>();
        if (ui.ads == null) ui.ads = new Node("Ads", spare).AddComponent<Ads>();
        if (ui.result == null) ui.result = Hidden<UIResult>(spare, "Result");
        if (ui.uiStart == null) ui.uiStart = Hidden<UIStart>(spare, "Lobby");
    }

    static T Hidden<T>(Node parent, string name) where T : Component, new()
    {
        var n = new Node(name, parent);
        n.SetActive(false);
        return n.AddComponent<T>();
    }

    float Scale => S.canvas.lossyScale;

    /// <summary>Drops a cookie from the lane line at a canvas x and returns it.</summary>
    public Cookie Drop(int type = Def.NOTE_LEFT, float canvasX = 0)
    {
        Tower.ShowCookie(type, new Vector3(canvasX * Scale, Layout.LaneY * Scale, 0));
        return Tower.listCookie[^1];
    }

    /// <summary>Drops n cookies, alternating lanes, each left to land.</summary>
    public void DropLanded(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Drop(i % 2);
            Land();
        }
    }

    /// <summary>Enough frames for any fall to end.</summary>
    public void Land() => sim.Run(0.25, Dt);

    public float CanvasY(Node n) => n.position.Y / Scale;

    public void Dispose() => sim.Dispose();
}
