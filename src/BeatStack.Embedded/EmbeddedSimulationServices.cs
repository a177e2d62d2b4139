using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>The embedded services for simulations: each one gets the real database, bucket and
/// profile in its folder, with the adverts and the tip jar its options ask for.</summary>
public sealed class EmbeddedSimulationServices : ISimulationServices
{
    readonly Func<IReadOnlyDictionary<string, Func<byte[]>>>? storageFiles;

    /// <param name="storageFiles">The files each bucket starts with (a path below it and its bytes).</param>
    public EmbeddedSimulationServices(Func<IReadOnlyDictionary<string, Func<byte[]>>>? storageFiles = null)
    {
        this.storageFiles = storageFiles;
    }

    public GameServices Create(string folder, ILog log, SimulationOptions options)
    {
        var services = EmbeddedServices.Create(folder, log, storageFiles?.Invoke());
        EmbeddedMonetisation.AddTo(services, options.Adverts, options.TipJar, log);
        return services;
    }

    public string? FolderOf(GameServices services) =>
        services?.Backend is EmbeddedBackend b ? Path.GetDirectoryName(b.DatabasePath) : null;
}
