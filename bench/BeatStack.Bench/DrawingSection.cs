namespace BeatStack.Bench;

public sealed class DrawingSection : IBenchSection
{
    public string Name => "drawing";
    public void Run(BenchRun run, BenchTable table) { }
}
