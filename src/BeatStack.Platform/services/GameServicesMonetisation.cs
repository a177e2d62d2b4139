#nullable enable
namespace BeatStack.Platform;

// the advert network and the store of one running game; a host sets them after making the
// bundle, each chosen on its own
public sealed partial class GameServices
{
    public IAdNetwork? AdNetwork { get; set; }
    /// <summary>The identifiers the game gives the advert network.</summary>
    public AdUnits AdUnits { get; set; } = AdUnits.House;
    public IStore? Store { get; set; }
}
