using System.Runtime.CompilerServices;
using BeatStack.Painting;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests;

/// <summary>Every simulation here that is given no services plays against the embedded ones
/// (the real SQLite database in a folder of its own), as the desktop game does, and its pictures
/// are painted as the window paints them.</summary>
static class SimulationsPlayOnEmbedded
{
    [ModuleInitializer]
    internal static void Plug()
    {
        Simulation.DefaultServices = new EmbeddedSimulationServices(BannerArt.StorageFiles);
        Painter.PlugIn();
    }
}
