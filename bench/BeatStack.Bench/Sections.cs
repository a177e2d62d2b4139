namespace BeatStack.Bench;

public static class Sections
{
    /// <summary>Every section, in the order they run and appear in the table. Add yours here.</summary>
    public static readonly IBenchSection[] All =
    {
        new PlaySection(60),
        new PlaySection(240),
        new TowerSection(),
        new StartupSection(),
        new DrawingSection(),
        new ResizeSection(),
        new MemorySection(),
        new ReplaySection(),
        new ServerSection(),
        new JudgesSection(),
        new ProductionSection(),
        new ColdFrameSection(),
    };
}
