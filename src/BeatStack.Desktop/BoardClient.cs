using BeatStack.Services.Network;

namespace BeatStack.Desktop;

/// <summary>The shared board's client answers for http and https backend addresses.</summary>
static class BoardClient
{
    public static void Register()
    {
        // the schemes' names as text: the address library loads only when an address is given
        OnlineServices.Clients["http"] = (uri, dataDir, log) => NetworkServices.Create(uri, dataDir, log);
        OnlineServices.Clients["https"] = (uri, dataDir, log) => NetworkServices.Create(uri, dataDir, log);
    }
}
