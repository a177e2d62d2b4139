/*
 * Sends sign-ins and score writes over HTTP to a running server and checks the status, the error
 * text and what the board holds afterwards. The tests share one server through the class fixture,
 * so they sign in players of their own and read back those entries. Most refusal tests first store
 * a score, then attempt a write and read the old score again, since a refusing status alone would
 * not show that nothing was written.
 */
using System.Net;
using System.Text;

namespace BeatStack.Server.Tests;

/// <summary>
/// Holds time at one moment, which lets a test issue a token as if at an earlier hour.
/// </summary>
sealed class FixedTime(DateTimeOffset at) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => at;
}

/// <summary>Sign-in, and which writes the server takes: only a player's own entry, with a genuine
/// token that has not expired, as a whole number from 0 to 1,000,000,000 that never goes down.</summary>
public sealed class WriteRulesTests : IClassFixture<BoardFixture>
{
    readonly BoardFixture f;
    public WriteRulesTests(BoardFixture f) { this.f = f; }

    [RedisFact]
    public async Task The_same_name_and_secret_sign_in_to_the_same_readable_id()
    {
        string secret = BoardCalls.NewSecret();
        var a = await f.Http.SignIn("Mina Park", secret);
        // The spaces around the name must be dropped before the id is made, or this would be
        // another player.
        var again = await f.Http.SignIn("  Mina Park ", secret);
        var otherDevice = await f.Http.SignIn("Mina Park");
        var otherName = await f.Http.SignIn("Mina", secret);

        // The id depends on both name and secret: its readable start comes from the name, with the
        // space turned into an underscore, while the name itself keeps its space.
        Assert.StartsWith("Mina_Park-", a.Uid);
        Assert.Equal("Mina Park", a.Name);
        Assert.Equal(a.Uid, again.Uid);
        Assert.NotEqual(a.Uid, otherDevice.Uid);
        Assert.NotEqual(a.Uid, otherName.Uid);
        // Null means no problem was found, so the id can stand as a key in a path.
        Assert.Null(BeatStack.Server.DbPath.KeyProblem(a.Uid));
    }

    [RedisTheory]
    [InlineData("{\"name\":\"x\"}")]
    [InlineData("{\"name\":\"\",\"secret\":\"0123456789abcdef\"}")]
    [InlineData("{\"name\":\"x\",\"secret\":\"short\"}")]
    [InlineData("{\"name\":\"x\",\"secret\":12}")]
    [InlineData("not json")]
    public async Task A_malformed_sign_in_is_refused(string body)
    {
        var r = await f.Http.PostAsync("auth/signin", BoardCalls.Raw(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(await r.Error()));
    }

    /// <summary>
    /// The first four do not prove who is calling and get 401; Foreign is a genuine token of
    /// somebody else, so the caller is known but not allowed, and gets 403.
    /// </summary>
    public enum TokenKind { Missing, Forged, Tampered, Expired, Foreign }

    [RedisTheory]
    [InlineData(TokenKind.Missing, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Forged, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Tampered, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Expired, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Foreign, HttpStatusCode.Forbidden)]
    public async Task A_write_without_the_players_own_valid_token_writes_nothing(TokenKind kind, HttpStatusCode expected)
    {
        var victim = await f.Http.SignIn("Victim");
        // 300 is below the 999 tried later, so the rule against lowering a score cannot be what
        // keeps the entry unchanged.
        await f.Http.Put(victim, 300);
        var other = await f.Http.SignIn("Mallory");
        // Expired is signed with the server's real key, but issued an hour ago for five minutes,
        // so it ended 55 minutes ago and only its time is wrong. Forged has the right form and
        // player under a wrong key.
        string token = kind switch
        {
            TokenKind.Missing => null,
            TokenKind.Forged => new Tokens("a-key-that-is-not-the-servers-0123456789", TimeSpan.FromHours(1)).Issue(victim.Uid),
            // the other player's genuine signature over a body naming the victim
            TokenKind.Tampered => Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"uid\":\"{victim.Uid}\",\"exp\":4102444800}}")).TrimEnd('=')
                                  + other.Token[other.Token.IndexOf('.')..],
            TokenKind.Expired => new Tokens(ServerChild.SigningKey, TimeSpan.FromMinutes(5), new FixedTime(DateTimeOffset.UtcNow.AddHours(-1))).Issue(victim.Uid),
            TokenKind.Foreign => other.Token,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        // The same write is tried by both routes, as a PUT on the entry and as a PATCH at the root
        // that names it by path, because each must check the token.
        var put = await f.Http.Send(HttpMethod.Put, $"user/{victim.Uid}.json", "999", token);
        var patch = await f.Http.Send(HttpMethod.Patch, ".json", $"{{\"user/{victim.Uid}\": 999}}", token);

        Assert.Equal(expected, put.StatusCode);
        Assert.Equal(expected, patch.StatusCode);
        Assert.False(string.IsNullOrEmpty(await put.Error()));
        Assert.Equal("300", await f.Http.GetJson($"user/{victim.Uid}.json"));
    }

    /// <summary>
    /// 403 answers a readable write that the rules forbid: -1 and 1000000001 lie just outside the
    /// range, and one forbidden path refuses a whole PATCH. 400 answers a body that cannot be read,
    /// has the wrong shape or is empty, and a key with a forbidden character (%23 is an encoded #).
    /// 404 answers a path without the .json ending.
    /// </summary>
    [RedisTheory]
    [InlineData("PUT", "user/{me}.json", "-1", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user/{me}.json", "1000000001", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user/{me}.json", "12.5", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user/{me}.json", "\"12\"", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user/{me}.json", "null", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user/{me}/x.json", "5", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "user.json", "{\"{me}\": 5}", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "banner.json", "5", HttpStatusCode.Forbidden)]
    [InlineData("PATCH", ".json", "{\"user/{me}\": 5, \"banner\": 1}", HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "user.json", "[5]", HttpStatusCode.BadRequest)]
    [InlineData("PATCH", ".json", "{\"user/a.b\": 5}", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "user/{me}.json", "{\"oops\"", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "user/{me}.json", "", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "user/a%23b.json", "5", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "us$er/{me}.json", "5", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "user/{me}", "5", HttpStatusCode.NotFound)]
    public async Task A_write_the_rules_refuse_changes_nothing(string method, string path, string body, HttpStatusCode expected)
    {
        var me = await f.Http.SignIn("Rules");
        await f.Http.Put(me, 40);
        // The id is known only after sign-in, so {me} is filled into both path and body here.
        var r = await f.Http.Send(new HttpMethod(method), path.Replace("{me}", me.Uid), body.Replace("{me}", me.Uid), me.Token);
        Assert.Equal(expected, r.StatusCode);
        Assert.Equal("40", await f.Http.GetJson($"user/{me.Uid}.json"));
        // A path that holds nothing reads as the JSON text null.
        Assert.Equal("null", await f.Http.GetJson("banner.json"));
    }

    [RedisFact]
    public async Task An_oversized_body_is_refused_with_413()
    {
        var me = await f.Http.SignIn("Big");
        // The padding alone is 20,000 characters; the score beside it is small and within range,
        // and must not be stored either.
        string huge = "{\"user/" + me.Uid + "\": 1, \"pad\": \"" + new string('x', 20_000) + "\"}";
        var r = await f.Http.Send(HttpMethod.Patch, ".json", huge, me.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal("null", await f.Http.GetJson($"user/{me.Uid}.json"));
    }

    [RedisFact]
    public async Task An_entry_never_goes_down_and_the_answer_says_what_is_stored()
    {
        var me = await f.Http.SignIn("Climber");
        // Zero counts as a first score, distinct from having no entry.
        Assert.Equal(0, await f.Http.Put(me, 0));
        Assert.Equal(500, await f.Http.Put(me, 500));
        Assert.Equal(500, await f.Http.Put(me, 20));
        // A PATCH answers with each path and its stored score, so the 80 sent comes back as 500.
        var patch = await f.Http.Send(HttpMethod.Patch, ".json", $"{{\"user/{me.Uid}\": 80}}", me.Token);
        Assert.Equal($"{{\"user/{me.Uid}\":500}}", await patch.Content.ReadAsStringAsync());
        Assert.Equal(1_000_000_000, await f.Http.Put(me, 1_000_000_000));
        Assert.Equal("1000000000", await f.Http.GetJson($"user/{me.Uid}.json"));
    }

    [RedisFact]
    public async Task No_token_reaches_the_servers_log()
    {
        var me = await f.Http.SignIn("Quiet");
        await f.Http.Put(me, 7);
        // One write has been taken; this one is refused for its path and the next for its damaged
        // signature, so the log is checked after refusals too.
        await f.Http.Send(HttpMethod.Put, "user/someone.json", "7", me.Token);
        await f.Http.Send(HttpMethod.Put, $"user/{me.Uid}.json", "7", me.Token + "x");
        await Task.Delay(200); // the child's output arrives through a pipe
        // The start of the token and the part after the dot are looked for separately, so a log
        // line holding just one of them also fails the test.
        Assert.DoesNotContain(me.Token[..20], f.Server.Output);
        Assert.DoesNotContain(me.Token[(me.Token.IndexOf('.') + 1)..], f.Server.Output);
    }
}
