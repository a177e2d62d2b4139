/*
 * Turns the query string of a read into limits and bounds that the store and the snapshot filter
 * apply to the board. Parse checks each parameter through Limit or Bound, then the combinations,
 * and stops at the first failure with its reason. Setters are private, so a query built elsewhere
 * can only be the unfiltered one.
 */
using System.Globalization;
using System.Text.Json;

namespace BeatStack.Server;

/// <summary>The ordering and filtering parameters of a read: orderBy="$value", limitToFirst,
/// limitToLast, startAt and endAt. Only the board can be ordered by value.</summary>
public sealed class BoardQuery
{
    public bool OrderByValue { get; private init; }
    public int? LimitToFirst { get; private init; }
    public int? LimitToLast { get; private init; }
    /// <summary>
    /// Both bounds are inclusive and limits count inside them: with scores 10, 20, 30, 40,
    /// startAt=20 and limitToFirst=2 give 20 and 30.
    /// </summary>
    public double? StartAt { get; private init; }
    public double? EndAt { get; private init; }

    /// <summary>
    /// Ordering alone does not count as a filter, since the board is read in ascending order of
    /// score anyway.
    /// </summary>
    public bool IsFiltered => LimitToFirst != null || LimitToLast != null || StartAt != null || EndAt != null;

    public static readonly BoardQuery None = new();

    /// <summary>Reads the query of a request; null with a reason when a parameter is malformed.</summary>
    public static BoardQuery? Parse(IQueryCollection q, out string? error)
    {
        error = null;
        bool byValue = false;
        if (q.TryGetValue("orderBy", out var order))
        {
            // the value is JSON: a quoted string
            if (order.ToString() != "\"$value\"")
            {
                error = "orderBy supports only \"$value\" (with the quotes)";
                return null;
            }
            byValue = true;
        }
        int? first = null, last = null;
        double? start = null, end = null;
        if (!Limit(q, "limitToFirst", ref first, ref error) || !Limit(q, "limitToLast", ref last, ref error)) return null;
        if (!Bound(q, "startAt", ref start, ref error) || !Bound(q, "endAt", ref end, ref error)) return null;
        // Checked before the orderBy rule, so a request breaking both gets this reason. A startAt
        // above endAt is not refused; it selects nothing.
        if (first != null && last != null)
        {
            error = "limitToFirst and limitToLast cannot be combined";
            return null;
        }
        var result = new BoardQuery { OrderByValue = byValue, LimitToFirst = first, LimitToLast = last, StartAt = start, EndAt = end };
        if (result.IsFiltered && !byValue)
        {
            error = "limits and ranges need orderBy=\"$value\"";
            return null;
        }
        return result;
    }

    static bool Limit(IQueryCollection q, string name, ref int? value, ref string? error)
    {
        // An absent parameter succeeds and leaves the value null, meaning no limit.
        if (!q.TryGetValue(name, out var v)) return true;
        // NumberStyles.None refuses signs, spaces and separators; a number above int's range fails
        // too, as does a repeated parameter, whose values join as "5,6".
        if (int.TryParse(v.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            value = n;
            return true;
        }
        error = $"{name} wants a positive whole number";
        return false;
    }

    static bool Bound(IQueryCollection q, string name, ref double? value, ref string? error)
    {
        if (!q.TryGetValue(name, out var v)) return true;
        try
        {
            using var doc = JsonDocument.Parse(v.ToString());
            // The finite check matters because a JSON number such as 1e999 overflows to infinity;
            // a quoted "5" is a string and is refused.
            if (doc.RootElement.ValueKind == JsonValueKind.Number && double.IsFinite(doc.RootElement.GetDouble()))
            {
                value = doc.RootElement.GetDouble();
                return true;
            }
        }
        catch (JsonException) { }
        // Text that is not JSON, an empty value included, arrives here through the swallowed
        // exception and gets the same reason.
        error = $"{name} wants a number (scores are numbers)";
        return false;
    }
}
