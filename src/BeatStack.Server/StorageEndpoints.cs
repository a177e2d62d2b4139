using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace BeatStack.Server;

public sealed record StorageObject(string name, long size, string contentType, string downloadUrl);

/// <summary>File storage: the files under the storage root (the banners in its folder "image"), each
/// with a download address that an ordinary web request fetches.</summary>
public static partial class StorageEndpoints
{
    public static void MapStorage(this IEndpointRouteBuilder app)
    {
        var storage = app.MapGroup("/storage").WithTags("storage");
        // "?alt=media" gives the file, otherwise its description with the download address
        storage.MapGet("/o/{**name}", Get);
    }

    /// <summary>The banner pictures the server ships (painted by the game, see the README), in the
    /// storage's layout: "image/" and the name.</summary>
    public static string ShippedBanners => Path.Combine(AppContext.BaseDirectory, "banners");

    /// <summary>Copies the game's banner pictures from <paramref name="shipped"/> into the storage's
    /// folder "image" where they are missing, so the donation panel has pictures on a fresh server.
    /// Files already there stay.</summary>
    public static void SeedBanners(string root, ILogger log, string? shipped = null)
    {
        shipped ??= ShippedBanners;
        foreach (var name in Def.IMG_BANNER)
        {
            var path = "image/" + name;
            var file = Path.Combine(root, path);
            if (File.Exists(file)) continue;
            var source = Path.Combine(shipped, path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var temp = file + ".tmp";
                File.Copy(source, temp, overwrite: true);
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("the banner {Path} could not be written to the storage: {Reason}", path, e.Message);
            }
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]*$")]
    private static partial Regex SafeSegment();

    /// <summary>The file a storage name points to, inside the root; null when the name is not a
    /// plain relative name or leads outside it. Double slashes are ignored.</summary>
    public static string? Resolve(string root, string? name, out string? clean)
    {
        clean = null;
        if (string.IsNullOrEmpty(name)) return null;
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Length > 8 || !parts.All(p => SafeSegment().IsMatch(p))) return null;
        clean = string.Join('/', parts);
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null) return null;
        return full;
    }

    static Results<PhysicalFileHttpResult, Ok<StorageObject>, JsonHttpResult<ApiError>> Get(
        HttpRequest request, string name, IOptions<BoardOptions> o, PublicAddress address)
    {
        var file = Resolve(o.Value.StorageRoot, name, out var clean);
        if (file == null) return ApiError.Of(StatusCodes.Status404NotFound, "no such file in the storage");
        string type = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".webp" => "image/webp",
            ".json" => "application/json",
            _ => "application/octet-stream",
        };
        if (request.Query["alt"] == "media") return TypedResults.PhysicalFile(file, type);
        string url = $"{address.Base}storage/o/{string.Join('/', clean!.Split('/').Select(Uri.EscapeDataString))}?alt=media";
        return TypedResults.Ok(new StorageObject(clean, new FileInfo(file).Length, type, url));
    }
}
