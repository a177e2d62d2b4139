using BeatStack.Services.Network;

namespace BeatStack.Desktop;

/// <summary>The shared board's client answers for http and https backend addresses.</summary>
static class BoardClient
{
    public static void Register()
    {
        OnlineServices.Clients[Uri.UriSchemeHttp] = (uri, dataDir, log) => NetworkServices.Create(uri, dataDir, log);
        OnlineServices.Clients[Uri.UriSchemeHttps] = (uri, dataDir, log) => NetworkServices.Create(uri, dataDir, log);
    }
}
