using System.Runtime.CompilerServices;

namespace BeatStack.Platform;

/// <summary>
/// A log line written as an interpolated string, put together in a buffer that is reused, so a
/// line that is logged often (a tap's, a frame's) makes no string. The text is exactly the one
/// the same interpolated string would make: values are formatted with the given provider, or the
/// current culture when none is given.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    [ThreadStatic] static char[] spare;

    char[] buffer;
    int pos;
    readonly IFormatProvider provider;

    public LogText(int literalLength, int formattedCount) : this(literalLength, formattedCount, null) { }

    public LogText(int literalLength, int formattedCount, IFormatProvider provider)
    {
        buffer = spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
        spare = null; // a line logged while this one is made gets a buffer of its own
        pos = 0;
        this.provider = provider;
    }

    public readonly ReadOnlySpan<char> Text => buffer.AsSpan(0, pos);

    /// <summary>The buffer goes back for the next line.</summary>
    public void Release()
    {
        if (buffer != null) spare = buffer;
        buffer = null;
    }

    public void AppendLiteral(string s) => Append(s.AsSpan());

    public void AppendFormatted(string s) => Append(s.AsSpan());

    public void AppendFormatted(string s, int alignment = 0, string format = null)
    {
        int start = pos;
        Append(s.AsSpan());
        Pad(start, alignment);
    }

    public void AppendFormatted(ReadOnlySpan<char> s) => Append(s);

    // The common numbers without the generic path, which boxes them where the compiler does not optimise.
    public void AppendFormatted(int value) => AppendFormatted(value, null);

    public void AppendFormatted(int value, string format)
    {
        int n;
        while (!value.TryFormat(buffer.AsSpan(pos), out n, format, provider)) Grow(buffer.Length);
        pos += n;
    }

    public void AppendFormatted(long value) => AppendFormatted(value, null);

    public void AppendFormatted(long value, string format)
    {
        int n;
        while (!value.TryFormat(buffer.AsSpan(pos), out n, format, provider)) Grow(buffer.Length);
        pos += n;
    }

    public void AppendFormatted(float value) => AppendFormatted(value, null);

    public void AppendFormatted(float value, string format)
    {
        int n;
        while (!value.TryFormat(buffer.AsSpan(pos), out n, format, provider)) Grow(buffer.Length);
        pos += n;
    }

    public void AppendFormatted(double value) => AppendFormatted(value, null);

    public void AppendFormatted(double value, string format)
    {
        int n;
        while (!value.TryFormat(buffer.AsSpan(pos), out n, format, provider)) Grow(buffer.Length);
        pos += n;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string format)
    {
        int start = pos;
        if (value is ISpanFormattable)
        {
            int n;
            // a constrained call: no boxing of the value
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(pos), out n, format, provider)) Grow(buffer.Length);
            pos += n;
        }
        else if (value is IFormattable)
            Append(((IFormattable)value).ToString(format, provider).AsSpan());
        else if (value != null)
            Append(value.ToString().AsSpan());
        Pad(start, alignment);
    }

    /// <summary>Pads what was written since <paramref name="start"/> to the alignment's width:
    /// right-aligned when positive, left-aligned when negative.</summary>
    void Pad(int start, int alignment)
    {
        int len = pos - start;
        int width = Math.Abs(alignment);
        if (len >= width) return;
        int pad = width - len;
        if (pos + pad > buffer.Length) Grow(pad);
        if (alignment > 0)
        {
            buffer.AsSpan(start, len).CopyTo(buffer.AsSpan(start + pad));
            buffer.AsSpan(start, pad).Fill(' ');
        }
        else buffer.AsSpan(pos, pad).Fill(' ');
        pos += pad;
    }

    void Append(ReadOnlySpan<char> s)
    {
        if (pos + s.Length > buffer.Length) Grow(s.Length);
        s.CopyTo(buffer.AsSpan(pos));
        pos += s.Length;
    }

    void Grow(int more)
    {
        var bigger = new char[Math.Max(buffer.Length * 2, pos + more)];
        buffer.AsSpan(0, pos).CopyTo(bigger);
        buffer = bigger;
    }
}
