/*
 * Builds a World on in-memory log and settings, a fixed clock and a seeded random source, so
 * runtime rules can be tested without the game. Tests hang components such as Probe under Root,
 * advance time with Frames and compare the journal's order.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

/// <summary>A bare world with in-memory services, for the runtime's own rules.</summary>
sealed class TestWorld
{
    public readonly ListLog log = new();
    public readonly MemorySettings settings = new();
    public readonly World world;

    public TestWorld(IRandom random = null)
    {
        world = new World(log, settings, new FixedClock(), random ?? new SeededRandom(1), CultureInfo.InvariantCulture, null);
    }

    public Node Root => world.root;

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) world.Frame(dt);
    }

    sealed class FixedClock : IClock
    {
        /// <summary>
        /// Stays at noon however many frames run; only the dt given to Frame moves time on.
        /// </summary>
        public DateTime Now => new(2026, 1, 1, 12, 0, 0);
        public TimeZoneInfo Zone => TimeZoneInfo.Utc;
    }
}

/// <summary>Writes every moment it goes through into a shared journal.</summary>
class Probe : Component
{
    public List<string> journal;
    public string tag = "p";
    /// <summary>
    /// Without a journal the probe stays silent.
    /// </summary>
    void Note(string m) => journal?.Add($"{tag}.{m}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
}
