/*
 * Exercises Tickets directly, with no server: Issue makes a ticket and seed for a player, and
 * Verify gives back the claims, or null with a reason in its out parameter. Time comes from a
 * clock the test moves by hand, and a key change is played by verifying one ticket through
 * instances built with different keys.
 */
namespace BeatStack.Server.Tests;

/// <summary>Tickets on their own: signed for one player, ending at their time, and still good
/// across a change of the signing key while the old key is accepted.</summary>
public sealed class TicketTests
{
    const string KeyA = "first-signing-key-of-the-tests-0123456789", KeyB = "second-signing-key-of-the-tests-012345678";

    /// <summary>
    /// Stands still until a test moves Now, so a ticket can end without any waiting.
    /// </summary>
    sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_ticket_holds_its_player_and_seed_until_it_ends()
    {
        var clock = new Clock();
        var tickets = new Tickets(new Tokens(KeyA, TimeSpan.FromHours(1)), TimeSpan.FromMinutes(30), clock);
        var (ticket, seed) = tickets.Issue("amy-abcd");
        var claims = tickets.Verify(ticket, out var reason);
        Assert.True(claims != null, reason);
        Assert.Equal(("amy-abcd", seed), (claims.uid, claims.seed));
        Assert.NotEqual(claims.nonce, tickets.Verify(tickets.Issue("amy-abcd").Ticket, out _).nonce);

        // One minute past the 30 that Tickets was given; the hour belongs to Tokens and does not
        // keep the ticket alive.
        clock.Now += TimeSpan.FromMinutes(31);
        Assert.Null(tickets.Verify(ticket, out reason));
        Assert.Contains("run out", reason);
    }

    [Fact]
    public void A_ticket_is_good_only_under_a_key_the_board_accepts()
    {
        var (ticket, _) = new Tickets(new Tokens(KeyA, TimeSpan.FromHours(1)), TimeSpan.FromHours(1)).Issue("bo-efgh");
        // KeyB signs from here on, while KeyA is only still accepted.
        var afterChange = new Tickets(new Tokens(KeyB, new[] { KeyA }, TimeSpan.FromHours(1)), TimeSpan.FromHours(1));
        Assert.NotNull(afterChange.Verify(ticket, out _));
        var oldKeyDropped = new Tickets(new Tokens(KeyB, TimeSpan.FromHours(1)), TimeSpan.FromHours(1));
        Assert.Null(oldKeyDropped.Verify(ticket, out var reason));
        Assert.Contains("not one of this board's", reason);
        // a sign-in token is no ticket
        Assert.Null(afterChange.Verify(new Tokens(KeyA, TimeSpan.FromHours(1)).Issue("bo-efgh"), out _));
        foreach (var junk in new[] { "", ".", "abc", "abc.", ".abc", "not base64!.x" })
            Assert.Null(afterChange.Verify(junk, out _));
    }
}
