#nullable enable
namespace BeatStack.Platform;

/// <summary>A backend that verifies scores: it gives tickets for games and takes a new best with
/// the record of its game, which it plays again before the score counts. The embedded backend has none.</summary>
public interface IReplaySubmitter
{
    /// <summary>Sends the record of a game that scored <paramref name="score"/>, as the signed-in
    /// player; completes on a worker thread with the server's verdict.</summary>
    Task<ReplayVerdict> SubmitAsync(byte[] record, int score);

    /// <summary>Asks the board for a ticket for the signed-in player's next game; completes on a
    /// worker thread. Fails when no player is signed in or the board cannot be reached.</summary>
    Task<GameTicket> TicketAsync();
}

/// <summary>What the backend made of a record: verified (and the score it keeps), or why not.</summary>
public sealed record ReplayVerdict(bool Verified, long Score, string? Problem);

/// <summary>The board's leave for one game: the game draws from <paramref name="Seed"/>, and its
/// record carries <paramref name="Token"/>, which the board takes once, from the player it names,
/// until <paramref name="ExpiresUtc"/>.</summary>
public sealed record GameTicket(string? Token, int Seed, string? Uid, DateTime IssuedUtc, DateTime ExpiresUtc);

public sealed partial class GameServices
{
    /// <summary>Where a new best goes with its record to be verified; null when scores are not verified.</summary>
    public IReplaySubmitter? Replays { get; init; }
}
