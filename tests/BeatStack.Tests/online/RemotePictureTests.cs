/*
 * Checks the banner pictures from address to screen: the carousel that places the banners, the
 * lookup of a download address in storage, and the download itself over files and HTTP. Storage
 * answers with an address, the banner keeps it in url until a frame runs while it is visible, and
 * the download then sets the texture or logs why it could not. Carousel builds three banners like
 * those of the donation panel, and TinyServer gives the HTTP test its replies, including a stalled
 * one. The failure tests hold on to the picture shown before, since a failed download must not
 * replace it.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BeatStack.Painting;
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(QuietProcess.Name)]
public class RemotePictureTests
{
    const float W = 600;

    /// <summary>Three banners in a carousel whose world units are canvas pixels, placed as the
    /// donation panel places them: all at the viewport, then offset by -1, 0, +1 widths.</summary>
    sealed class Carousel
    {
        public readonly Node contents;
        public readonly Banner[] banners = new Banner[3];

        public Carousel(OnlineSim t)
        {
            // The scale of 100 makes a banner's world position equal its local one, so the tests
            // can state positions as plain pixels.
            var view = new Node("View", t.sim.Scene.canvas) { localScale = 100 };
            contents = new Node("Contents", view);
            for (int i = 0; i < 3; i++)
            {
                var n = new Node("Banner" + i, contents);
                n.SetRect(W, 300);
                var b = n.AddComponent<Banner>();
                b.img = n.AddComponent<RawImage>();
                b.idx = i;
                // The banner stays inactive while its fields are filled in, so no frame sees it
                // half set up.
                n.SetActive(false);
                banners[i] = b;
            }
            // Runs as a second pass, when all three banners exist. The last argument is the offset
            // in widths: index 0 gets -1, index 1 gets 0 and index 2 gets +1.
            foreach (var (b, i) in banners.Select((b, i) => (b, i))) b.Init(t.sim.Scene.uiDonation, new Vector2(W, 300), i - 1);
        }

        public float[] X => banners.Select(b => b.node.position.X).ToArray();
    }

    /// <summary>
    /// The bounds lie 1.5 widths from the centre, at -900 and 900. A drag of -301 puts the left
    /// banner at -901, past the bound, and three widths of 600 bring it to 899. A drag of 301 puts
    /// the right one at 901 and so at -899. Landing on -900 exactly moves nothing.
    /// </summary>
    [Theory]
    // how far the contents move, where the banners stand after one frame
    [InlineData(0f, new[] { -600f, 0f, 600f })]
    [InlineData(-300f, new[] { -900f, -300f, 300f })]        // exactly on the bound: no jump
    [InlineData(-301f, new[] { 899f, -301f, 299f })]         // the left banner jumps to the right end
    [InlineData(301f, new[] { -299f, 301f, -899f })]         // the right banner jumps to the left end
    public void A_banner_dragged_past_half_a_width_jumps_three_widths(float drag, float[] expected)
    {
        using var t = new OnlineSim();
        var c = new Carousel(t);
        Assert.Equal(new[] { -600f, 0f, 600f }, c.X);
        Assert.Equal(-900f, c.banners[1].minX);
        Assert.Equal(900f, c.banners[1].maxX);
        // Moving the parent moves all three banners, as a drag does; the jump itself happens in
        // the frame that follows.
        c.contents.localPosition = new Vector3(drag, 0, 0);
        t.sim.Frame(1.0 / 60);
        var x = c.X;
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], x[i], 3);
    }

    /// <summary>
    /// The address comes through a callback, which reaches a banner even while it is inactive.
    /// Starting the download is left to the banner's frame update, so a hidden banner keeps the
    /// address until it is shown.
    /// </summary>
    [Fact]
    public void A_url_that_arrives_while_the_panel_is_hidden_waits_and_the_picture_comes_when_it_shows()
    {
        using var t = new OnlineSim();
        var c = new Carousel(t);
        c.contents.SetActive(false);
        Assert.True(t.sim.WaitFor(() => c.banners.All(b => b.url.Length > 0)), "no download address came");
        var url = c.banners[0].url;
        Assert.StartsWith("file://", url);
        Assert.Contains(url, t.Lines); // logged as the storage gave it
        // Runs further frames while hidden, to show that the address is neither used nor lost.
        t.sim.Run(0.2);
        Assert.Equal(url, c.banners[0].url);
        Assert.Null(c.banners[0].img.texture);

        c.contents.SetActive(true);
        t.sim.Frame(1.0 / 60);
        // An empty url means that the address has been taken and the download started. The texture
        // comes later, which is why it is waited for separately.
        Assert.Equal("", c.banners[0].url);
        Assert.True(t.sim.WaitFor(() => c.banners.All(b => b.img.texture != null)));
        Assert.Equal(BannerArt.Width, c.banners[0].img.texture.width);
        Assert.Equal(BannerArt.Height, c.banners[2].img.texture.height);
        // The pixels are compared by content: different banners must load different pictures.
        Assert.NotEqual(c.banners[0].img.texture.Pixels, c.banners[1].img.texture.Pixels);
    }

    /// <summary>
    /// Joining the storage root, which ends in a slash, with a path that starts with one gives two
    /// slashes in a row. The lookup has to find the file all the same and answer with a single
    /// slash.
    /// </summary>
    [Fact]
    public void The_storage_address_with_its_double_slash_finds_the_file_and_a_missing_file_logs_the_flags()
    {
        using var t = new OnlineSim();
        string got = null;
        FireBase.inst.GetSpriteURL(Def.IMG_BANNER[1], u => got = u);
        Assert.True(t.sim.WaitFor(() => got != null));
        Assert.EndsWith("/storage/image/" + Def.IMG_BANNER[1], got);
        Assert.Equal("local://beatstack/storage//image/x", Def.FIREBASE_STORAGE_URL + "/image/x");

        FireBase.inst.GetSpriteURL("no_such_picture.png", u => got = "called");
        // The log text runs the two flags together without a space, so it is matched in just that
        // form.
        Assert.True(t.sim.WaitFor(() => t.Lines.Contains("is faulted : TrueIs Canceled : False")));
        // On failure the callback is not called, so got keeps the address from the first lookup.
        Assert.NotEqual("called", got);
    }

    /// <summary>
    /// The values of token, sig and access_token are masked, as is the user part before the @.
    /// Other parameters, the fragment and plain file addresses stay readable, so the log still says
    /// what was fetched.
    /// </summary>
    [Theory]
    [InlineData("https://h/o/a.png?alt=media&token=abc-123", "https://h/o/a.png?alt=media&token=***")]
    [InlineData("https://h/a.png?sig=S3&x=1&access_token=T#f", "https://h/a.png?sig=***&x=1&access_token=***#f")]
    [InlineData("https://user:pw@h/a.png", "https://***@h/a.png")]
    [InlineData("file:///tmp/storage/image/a.png", "file:///tmp/storage/image/a.png")]
    public void A_logged_download_address_keeps_no_credential(string url, string logged) =>
        Assert.Equal(logged, SafeLog.Url(url));

    /// <summary>One banner showing a marker picture; a download from each bad address must leave it.</summary>
    [Theory]
    [InlineData("missing", "no file at")]
    [InlineData("outside", "outside the storage folder")]
    [InlineData("link", "leads outside the storage folder")]
    [InlineData("text", "is not a picture")]
    [InlineData("huge", "more than")]
    [InlineData("truncated", "cut short")]
    [InlineData("ftp", "is not fetched")]
    public void A_failed_download_leaves_the_picture_as_it_was_and_logs_why(string kind, string reason)
    {
        using var t = new OnlineSim();
        var bucket = ((EmbeddedBackend)t.sim.World.services.Backend).Bucket.Folder;
        // A valid picture outside the storage folder. It can be refused only because of where it
        // lies, not because of its content.
        var outside = Path.Combine(t.sim.DataFolder, "elsewhere.png");
        File.WriteAllBytes(outside, BannerArt.StorageFiles().First().Value());
        string Url(string file) => new Uri(Path.Combine(bucket, file)).AbsoluteUri;
        string url;
        switch (kind)
        {
            case "missing": url = Url("image/none.png"); break;
            case "outside": url = new Uri(outside).AbsoluteUri; break;
            case "link":
                // The link lies inside the folder but its target does not, so checking the path
                // alone would let it through. Creating symbolic links can need extra rights on
                // Windows.
                File.CreateSymbolicLink(Path.Combine(bucket, "image", "link.png"), outside);
                url = Url("image/link.png");
                break;
            case "text":
                File.WriteAllText(Path.Combine(bucket, "image", "notes.png"), "not a picture at all");
                url = Url("image/notes.png");
                break;
            case "huge":
                // One byte over the default limit, the smallest size that must be refused.
                File.WriteAllBytes(Path.Combine(bucket, "image", "huge.png"), new byte[WebDownload.DefaultMaxBytes + 1]);
                url = Url("image/huge.png");
                break;
            case "truncated":
                var png = File.ReadAllBytes(outside);
                // Half of a real picture still starts like one, so this reaches the decoder and
                // fails there, unlike the text file.
                File.WriteAllBytes(Path.Combine(bucket, "image", "half.png"), png[..(png.Length / 2)]);
                url = Url("image/half.png");
                break;
            default: url = "ftp://example.invalid/a.png"; break;
        }

        var node = new Node("Banner", t.sim.Scene.canvas);
        node.SetRect(W, 300);
        var banner = node.AddComponent<Banner>();
        banner.img = node.AddComponent<RawImage>();
        // A one-pixel picture that stands for whatever was shown before the download.
        var marker = new Sprite("marker", 1, 1, new byte[4]);
        banner.img.texture = marker;
        // Remembers the length of the log, so that a message from the simulation's start cannot
        // pass for the download's reason.
        int lines = t.sim.Log.Count;

        banner.SetUrl(url);
        t.sim.Frame(1.0 / 60);
        Assert.True(t.sim.WaitFor(() => t.sim.Log.Skip(lines).Any(l => l.Level == LogLevel.Info && l.Text.Contains(reason))),
            string.Join("\n", t.sim.Log.Skip(lines).Select(l => l.Text)));
        // Compares the reference, so an equal picture put in its place would fail too.
        Assert.Same(marker, banner.img.texture);
    }

    /// <summary>
    /// Four downloads against a local server: a good one, a missing one, one that stalls and one
    /// over its size limit. Failures come back as a result with Ok false and an Error text, not as
    /// exceptions.
    /// </summary>
    [Fact]
    public async Task Over_http_a_picture_comes_and_an_error_status_or_a_stall_is_an_error()
    {
        var png = BannerArt.StorageFiles().First().Value();
        using var server = new TinyServer(path => path switch
        {
            "/ok.png" => (200, png, 0),
            "/slow.png" => (200, png, 3000),
            _ => (404, Array.Empty<byte>(), 0),
        });
        using var web = new WebDownload(null) { Timeout = TimeSpan.FromSeconds(1) };

        var ok = await web.DownloadPictureAsync(server.Url + "ok.png");
        Assert.True(ok.Ok, ok.Error);
        Assert.Equal(BannerArt.Width, ok.Picture.width);

        var missing = await web.DownloadPictureAsync(server.Url + "gone.png");
        Assert.False(missing.Ok);
        Assert.Contains("404", missing.Error);

        // The server sends the headers at once and holds the body for 3 seconds. The limit of 1
        // second must therefore cover reading the body, not just the wait for an answer.
        var slow = await web.DownloadPictureAsync(server.Url + "slow.png");
        Assert.False(slow.Ok);
        Assert.Contains("longer than", slow.Error);

        // A second client with a tiny limit fetches the same picture that succeeded above, so the
        // limit alone decides the outcome.
        using var small = new WebDownload(null) { MaxBytes = 1000 };
        var big = await small.DownloadPictureAsync(server.Url + "ok.png");
        Assert.False(big.Ok);
        Assert.Contains("more than 1000", big.Error);
    }

    /// <summary>An HTTP server on a free local port that answers each path with a status, a body
    /// and a delay before the body.</summary>
    sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back once the listener has
        /// started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly Func<string, (int status, byte[] body, int delayMs)> answer;

        public TinyServer(Func<string, (int, byte[], int)> answer)
        {
            this.answer = answer;
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                // Every connection gets its own task, so a delayed answer does not hold up the
                // next request.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var s = client.GetStream();
                            var reader = new StreamReader(s);
                            var first = await reader.ReadLineAsync() ?? "";
                            // Skips the request headers up to the blank line that ends them. The
                            // requests here have no body, so nothing is left to read.
                            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                            // The request line reads like "GET /ok.png HTTP/1.1", and the second
                            // word is the path.
                            var path = first.Split(' ').ElementAtOrDefault(1) ?? "/";
                            var (status, body, delay) = answer(path);
                            // The announced length lets the client tell a complete body from a cut
                            // one. The connection is closed after one answer, because the handler
                            // reads just one request.
                            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
                            if (delay > 0) await Task.Delay(delay, stop.Token);
                            await s.WriteAsync(body);
                        }
                        catch (Exception) { }
                    }
                });
            }
        }

        public void Dispose()
        {
            // Cancelling ends the accept loop and a delay still running for a slow answer; both
            // tasks swallow the exception and finish.
            stop.Cancel();
            listener.Stop();
        }
    }
}
