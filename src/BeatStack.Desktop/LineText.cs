using System.Globalization;

namespace BeatStack.Desktop;

/// <summary>
/// A log line put together piece by piece in a buffer the caller keeps, without garbage. The
/// interpolated form boxes each double on code the compiler has not optimised, and code that
/// runs once a minute stays that way.
/// </summary>
public ref struct LineText
{
    readonly Span<char> into;
    int length;
    bool full;

    public LineText(Span<char> into)
    {
        this.into = into;
        length = 0;
        full = false;
    }

    public void Add(ReadOnlySpan<char> text)
    {
        if (full || !text.TryCopyTo(into[length..])) { full = true; return; }
        length += text.Length;
    }

    public void Add(long value)
    {
        if (full || !value.TryFormat(into[length..], out int n, default, CultureInfo.InvariantCulture)) { full = true; return; }
        length += n;
    }

    public void Add(double value, string format)
    {
        if (full || !value.TryFormat(into[length..], out int n, format, CultureInfo.InvariantCulture)) { full = true; return; }
        length += n;
    }

    /// <summary>A writer that writes into the rest of the buffer.</summary>
    public void Add(RunStats.DetailWriter writer)
    {
        if (full || writer == null) return;
        if (writer(into[length..], out int n)) length += n;
        else full = true;
    }

    /// <summary>The characters written; false (and none) when they did not fit.</summary>
    public readonly bool Done(out int written)
    {
        written = full ? 0 : length;
        return !full;
    }

    public readonly ReadOnlySpan<char> Text => into[..length];
}
