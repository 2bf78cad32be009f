namespace Kovir.Engine;

/// <summary>A four-character code that names a state format, such as "FRTV"; the first character is the high byte.</summary>
public readonly struct FourCC : IEquatable<FourCC>
{
    private readonly int _code;

    public FourCC(int code) => _code = code;

    public FourCC(char a, char b, char c, char d)
    {
        foreach (var ch in (ReadOnlySpan<char>)[a, b, c, d])
            if (ch > 0x7f) throw new ArgumentException($"'{ch}' is not an ASCII character.");
        _code = (a << 24) | (b << 16) | (c << 8) | d;
    }

    /// <summary>A code from a text of exactly four ASCII characters.</summary>
    public FourCC(string text) : this(Check(text)[0], text[1], text[2], text[3]) { }

    private static string Check(string text) =>
        text is { Length: 4 } ? text : throw new ArgumentException($"A four-character code needs four characters, not \"{text}\".");

    public int Code => _code;

    public bool Equals(FourCC other) => _code == other._code;
    public override bool Equals(object? obj) => obj is FourCC f && Equals(f);
    public override int GetHashCode() => _code;
    public static bool operator ==(FourCC a, FourCC b) => a._code == b._code;
    public static bool operator !=(FourCC a, FourCC b) => a._code != b._code;

    public override string ToString() =>
        new(new[] { (char)((_code >> 24) & 0xff), (char)((_code >> 16) & 0xff), (char)((_code >> 8) & 0xff), (char)(_code & 0xff) });
}

/// <summary>A device state record: an unmanaged struct whose bytes are the device's state, tagged with its format.</summary>
public interface IInputStateTypeInfo
{
    FourCC Format { get; }
}
