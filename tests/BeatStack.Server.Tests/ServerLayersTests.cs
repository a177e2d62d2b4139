/*
 * Guards two properties of the server's build: which assemblies it refers to, and that its banner
 * files travel with it and fill an empty storage folder without replacing what is already there.
 * It needs neither Redis nor a running server.
 */
using Microsoft.Extensions.Logging.Abstractions;

namespace BeatStack.Server.Tests;

/// <summary>The server judges with the runtime and the game alone, and ships its banners as files.</summary>
public sealed class ServerLayersTests
{
    [Fact]
    public void The_server_references_neither_the_painting_nor_the_embedded_database()
    {
        var refs = typeof(StorageEndpoints).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        // A reference that must be present shows that the list was really read, so the empty
        // intersection below means something.
        Assert.Contains("BeatStack", refs);
        Assert.Empty(refs.Intersect(new[] { "SkiaSharp", "Microsoft.Data.Sqlite", "BeatStack.Painting", "BeatStack.Embedded" }));
    }

    [Fact]
    public void The_shipped_banners_seed_a_fresh_storage_and_an_operators_own_banner_stays()
    {
        var root = Path.Combine(Path.GetTempPath(), "beatstack-storage-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first banner is put in place beforehand as a single byte, which a careless copy
            // would overwrite; the remaining names have to come from the shipped folder, byte for
            // byte.
            var own = Path.Combine(root, "image", Def.IMG_BANNER[0]);
            Directory.CreateDirectory(Path.GetDirectoryName(own)!);
            File.WriteAllBytes(own, new byte[] { 7 });
            StorageEndpoints.SeedBanners(root, NullLogger.Instance);
            Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(own));
            foreach (var name in Def.IMG_BANNER.Skip(1))
            {
                var shipped = Path.Combine(StorageEndpoints.ShippedBanners, "image", name);
                Assert.True(File.Exists(shipped), $"{shipped} is not shipped with the server");
                Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(Path.Combine(root, "image", name)));
            }
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "image"), "*.tmp"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
