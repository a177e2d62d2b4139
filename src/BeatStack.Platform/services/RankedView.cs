#nullable enable
namespace BeatStack.Platform;

/// <summary>One entry of a ranked view: a key of "user" and its score.</summary>
public readonly record struct RankedEntry(string Id, long Score);

/// <summary>
/// What a backend sends instead of the whole board when the board is too big to send whole: the
/// entries the ranking shows, with places as the backend counted them (highest score first, equal
/// scores by key). <see cref="OwnPlace"/> is the subscribing player's place, 0 without an entry;
/// <see cref="AroundFrom"/> is the place of the first entry of <see cref="Around"/>. A snapshot
/// that carries a view still lists its entries as children, in ascending order.
/// </summary>
public sealed record RankedView(long Total, IReadOnlyList<RankedEntry> Top, int OwnPlace, int AroundFrom, IReadOnlyList<RankedEntry> Around);
