/*
 * Checks how signed tokens outlive a change of signing key. Two tests work on Tokens in memory:
 * one hands it the keys as strings, the other lets Tokens.FromOptions read them from a file. The
 * third runs real servers on one Redis and one key file, rewriting the file between starts, so
 * that a token from the first start is tried against each later set of keys. The tests that need
 * files work in a temporary folder of their own and delete it in finally.
 */
using System.Net;

namespace BeatStack.Server.Tests;

/// <summary>One signing key for every server, and a change of key that signs nobody out.</summary>
public sealed class KeysTests
{
    /// <summary>
    /// Both keys are 40 characters long and differ in three letters, so only their content can tell
    /// them apart. Tokens refuses a key as short as "short".
    /// </summary>
    const string Old = "the-old-signing-key-0123456789abcdefghij", New = "the-new-signing-key-0123456789abcdefghij";

    [Fact]
    public void A_token_of_the_previous_key_stays_good_while_that_key_is_accepted()
    {
        var hour = TimeSpan.FromHours(1);
        // Issued by an instance that knows only the old key, so the rotated one can accept it only
        // through its list of further keys.
        string before = new Tokens(Old, hour).Issue("mina-1");
        var rotated = new Tokens(New, new[] { Old }, hour);
        Assert.Equal("mina-1", rotated.Verify(before, out _));
        // new tokens are signed with the new key only: a server that knows just the old one refuses them
        string after = rotated.Issue("mina-1");
        Assert.Null(new Tokens(Old, hour).Verify(after, out var reason));
        // The reason is checked too, so that a refusal for another cause does not pass for a wrong
        // signature.
        Assert.Equal("token signature does not match", reason);
        // once the old key is dropped its tokens are refused
        Assert.Null(new Tokens(New, hour).Verify(before, out _));
        // A good signing key does not make up for a short one in the accepted list: the
        // constructor throws.
        Assert.Throws<InvalidOperationException>(() => new Tokens(New, new[] { "short" }, hour));
    }

    [Fact]
    public void The_key_file_signs_with_its_first_line_and_accepts_the_others()
    {
        var dir = Directory.CreateTempSubdirectory("beatstack-keys-").FullName;
        try
        {
            // The signing key is the first line that holds a key, not the first line of the file:
            // the comment and the blank line are skipped.
            File.WriteAllLines(Path.Combine(dir, "keys"), new[] { "# signing key first, then the previous one", New, "", Old });
            // The relative file name is resolved against the folder given as the second argument.
            var t = Tokens.FromOptions(new BoardOptions { SigningKeyFile = "keys" }, dir);
            // The verifier here knows the new key alone, which proves that the new key did the
            // signing.
            Assert.Equal("p", new Tokens(New, TimeSpan.FromHours(1)).Verify(t.Issue("p"), out _));
            Assert.Equal("q", t.Verify(new Tokens(Old, TimeSpan.FromHours(1)).Issue("q"), out _));

            // A blank line and a comment leave zero keys, which is reported differently from a
            // file that is missing.
            File.WriteAllText(Path.Combine(dir, "empty"), "\n# nothing\n");
            Assert.Contains("holds no key", Assert.Throws<InvalidOperationException>(() => Tokens.FromOptions(new BoardOptions { SigningKeyFile = "empty" }, dir)).Message);
            Assert.Contains("cannot be read", Assert.Throws<InvalidOperationException>(() => Tokens.FromOptions(new BoardOptions { SigningKeyFile = "missing" }, dir)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [RedisFact]
    public async Task Two_servers_reading_one_key_file_take_each_others_tokens_across_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("beatstack-keys-").FullName;
        try
        {
            var file = Path.Combine(dir, "signing-key");
            File.WriteAllText(file, Old + "\n");
            using var redis = new RedisChild();
            // The settings name the file and not the key, so one dictionary serves all the servers
            // and the file's content at each start decides.
            var settings = new Dictionary<string, string> { ["SigningKey"] = null, ["SigningKeyFile"] = file };
            Player me;
            using (var a = new ServerChild(redis.Configuration, settings))
            using (var b = new ServerChild(redis.Configuration, settings))
            {
                using var ha = new HttpClient { BaseAddress = a.Url };
                using var hb = new HttpClient { BaseAddress = b.Url };
                // Signed in on one server and written on the other: the second can know the token
                // only by the shared key.
                me = await ha.SignIn("Roamer");
                Assert.Equal(5, await hb.Put(me, 5));
            }
            // the key changes: the new one signs, the old one is still accepted
            File.WriteAllText(file, New + "\n" + Old + "\n");
            using (var c = new ServerChild(redis.Configuration, settings))
            {
                using var hc = new HttpClient { BaseAddress = c.Url };
                // The player still carries the token signed with the old key, so this write passes
                // through the second line of the file.
                Assert.Equal(6, await hc.Put(me, 6));
            }
            // and dropped later: the old tokens are refused
            File.WriteAllText(file, New + "\n");
            using (var d = new ServerChild(redis.Configuration, settings))
            {
                using var hd = new HttpClient { BaseAddress = d.Url };
                var r = await hd.Send(HttpMethod.Put, $"user/{me.Uid}.json", "7", me.Token);
                Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
