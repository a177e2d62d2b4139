#nullable enable
using System.Text.Json;
using BeatStack.Platform;

namespace BeatStack.Services.Network;

/// <summary>The board server's file storage. A storage address is the bucket root (the server's
/// "storage/") and a file's path; the server answers with the file's download address.</summary>
public sealed class NetworkStorage : IFileStorage
{
    readonly HttpClient http;
    readonly string bucketRoot;
    readonly ILog log;

    public NetworkStorage(HttpClient http, string bucketRoot, ILog log)
    {
        this.http = http;
        this.bucketRoot = bucketRoot;
        this.log = log;
    }

    public Task<string?> GetDownloadUrlAsync(string storageUrl) => Task.Run(async () =>
    {
        if (storageUrl == null || !storageUrl.StartsWith(bucketRoot, StringComparison.Ordinal))
            throw new ArgumentException("the address is not in this server's storage");
        // doubled slashes are one, as in the bucket
        var parts = storageUrl[bucketRoot.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("the address names no file");
        var address = "storage/o/" + string.Join('/', parts.Select(Uri.EscapeDataString));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var r = await BoardHttp.SendAsync(http, request);
            using var doc = JsonDocument.Parse(await BoardHttp.ReadAsync(r));
            return doc.RootElement.GetProperty("downloadUrl").GetString();
        }
        catch (BoardServerException e)
        {
            log?.Write(LogLevel.Warning, $"the storage file {string.Join('/', parts)} has no download address: {e.Message}");
            throw;
        }
    });
}
