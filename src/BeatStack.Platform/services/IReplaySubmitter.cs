namespace BeatStack.Platform;

/// <summary>A backend that verifies scores: it takes a new best with the record of its game and
/// plays it again before the score counts. The embedded backend has none.</summary>
public interface IReplaySubmitter
{
    /// <summary>Sends the record of a game that scored <paramref name="score"/>, as the signed-in
    /// player; completes on a worker thread with the server's verdict.</summary>
    Task<ReplayVerdict> SubmitAsync(byte[] record, int score);
}

/// <summary>What the backend made of a record: verified (and the score it keeps), or why not.</summary>
public sealed record ReplayVerdict(bool Verified, long Score, string Problem);

public sealed partial class GameServices
{
    /// <summary>Where a new best goes with its record to be verified; null when scores are not verified.</summary>
    public IReplaySubmitter Replays { get; init; }
}
