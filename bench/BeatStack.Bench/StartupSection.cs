namespace BeatStack.Bench;

public sealed class StartupSection : IBenchSection
{
    public string Name => "start-up";
    public void Run(BenchRun run, BenchTable table) { }
}
