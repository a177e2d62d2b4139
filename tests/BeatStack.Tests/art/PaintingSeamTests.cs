/*
 * Holds the painting to what the game says about its pictures, from assembly references down to
 * single pixels. The tests share one picture registry for the whole process: asking for a sprite
 * by name enters it in Pictures.Named, and reading its Pixels is what calls for a drawing. The
 * banner tests compare what BannerArt paints now with the files in the repository, and run the
 * command that writes them into a temporary folder.
 */
using BeatStack.Painting;
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Art;

/// <summary>The game names its pictures and their sizes; the painting draws them. These keep the
/// two halves in step.</summary>
public class PaintingSeamTests
{
    [Fact]
    public void The_runtime_and_the_game_reference_no_painting_and_no_database()
    {
        // These are simple assembly names, compared exactly with those in the manifests of the two
        // assemblies below.
        string[] banned = { "SkiaSharp", "Microsoft.Data.Sqlite", "BeatStack.Painting", "BeatStack.Embedded" };
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(Simulation).Assembly })
        {
            var refs = assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
            Assert.Empty(refs.Intersect(banned));
        }
        // The reference may only run from the game to the runtime, so World's assembly must not
        // point back at BeatStack.
        Assert.DoesNotContain("BeatStack", typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name));
    }

    [Fact]
    public void Every_picture_the_scene_and_the_art_name_has_a_drawing()
    {
        // One step of the simulation makes the scene ask for its pictures, so names used outside
        // the art lists below are registered too.
        using (var sim = new Simulation()) sim.Run(1);
        // The chain is lazy: ToList is what runs the getters, so it has to finish before
        // Pictures.Named is read.
        var listed = PlayArt.All.Concat(GuideArt.All).Concat(MonetisationArt.All)
            .Concat(LobbyArt.FlagCodes.Select(LobbyArt.Flag))
            .Concat(Enumerable.Range(0, LobbyArt.LifeMax + 1).SelectMany(n => new[] { LobbyArt.LifeCookies(n), LobbyArt.LifeNumber(n) }))
            .Concat(Enumerable.Range(0, StageArt.StageCount).SelectMany(i => new[] { StageArt.Sky(i), StageArt.Mountain(i), StageArt.Decoration(i) }))
            .Concat(PlayArt.DigitStyles.SelectMany(s => PlayArt.Digits(s).Values))
            .ToList();
        Assert.NotEmpty(listed);
        var named = Pictures.Named.ToList();
        Assert.True(named.Count > 150, $"only {named.Count} pictures were named");
        // Undrawn is passed over because the next test may already have registered it in the same
        // process.
        var missing = named.Where(p => p.Name != Undrawn && !Painter.Instance.Knows(p)).Select(p => $"{p.Name} ({p.Drawing})").ToList();
        Assert.True(missing.Count == 0, "no drawing for " + string.Join(", ", missing));
    }

    const string Undrawn = "no_such_picture_anywhere";

    [Fact]
    public void A_picture_without_a_drawing_says_which_one_it_is()
    {
        // Naming a picture succeeds without a drawing; the failure comes only when its pixels are
        // asked for.
        var s = Pictures.Sprite(Undrawn, 10, 10);
        var e = Assert.Throws<InvalidOperationException>(() => s.Pixels);
        Assert.Contains(Undrawn, e.Message);
        // one name is one picture: asking for it at another size is a mistake, not a second picture
        Assert.Throws<InvalidOperationException>(() => Pictures.Sprite(Undrawn, 12, 10));
    }

    [Fact]
    public void The_digit_widths_the_game_lays_out_with_are_what_the_painting_measures()
    {
        foreach (var style in PlayArt.DigitStyles)
        {
            var set = PlayArt.Digits(style);
            // Layout uses the stated width before anything is painted, so a difference of a single
            // pixel fails here.
            foreach (var key in PlayArt.DigitKeys)
                Assert.True(PlayDrawings.DigitWidth(style, key) == set[key].width,
                    $"the {style} digit \"{key}\" is {PlayDrawings.DigitWidth(style, key)} wide as painted, {set[key].width} in PlayArt.DigitSizes");
        }
    }

    [Fact]
    public void The_banners_shipped_with_the_server_are_the_ones_the_game_paints()
    {
        var folder = Path.Combine(RepositoryFolder(), "assets", "banners");
        foreach (var (path, png) in BannerArt.StorageFiles())
        {
            var file = Path.Combine(folder, path);
            Assert.True(File.Exists(file), $"{file} is missing: dotnet run --project src/BeatStack.Desktop -- --paint-banners assets/banners");
            // Both sides go through the same decoder and are compared as pixels, so a different
            // PNG encoding of the same picture still passes.
            var shipped = WebDownload.Decode(File.ReadAllBytes(file), path);
            var painted = WebDownload.Decode(png(), path);
            Assert.Null(shipped.Error);
            Assert.Equal((painted.Picture.width, painted.Picture.height), (shipped.Picture.width, shipped.Picture.height));
            Assert.True(painted.Picture.Pixels.AsSpan().SequenceEqual(shipped.Picture.Pixels),
                $"{file} is not what the game paints now: delete it and paint it again with --paint-banners");
        }
    }

    [Fact]
    public void The_banner_command_paints_the_missing_banners_and_keeps_the_others()
    {
        var root = Path.Combine(Path.GetTempPath(), "beatstack-banners-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = BannerArt.StorageFiles();
            var own = Path.Combine(root, files.Keys.First());
            Directory.CreateDirectory(Path.GetDirectoryName(own)!);
            // Three bytes that are no picture stand in the first banner's place; finding them
            // unchanged afterwards proves the command did not paint over an existing file.
            File.WriteAllBytes(own, new byte[] { 1, 2, 3 });
            var output = new StringWriter();
            Assert.Equal(0, BannerArt.PaintInto(root, output, new StringWriter()));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(own));
            // Skip(1) leaves out the file planted above, which is the first key of the same
            // collection. Here the encoded bytes must match, so painting a banner twice has to
            // give identical PNG data.
            foreach (var (path, png) in files.Skip(1))
                Assert.Equal(png(), File.ReadAllBytes(Path.Combine(root, path)));
            Assert.Contains("kept", output.ToString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static string RepositoryFolder()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null above the root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BeatStack.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
