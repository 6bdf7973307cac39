using System.Globalization;

namespace Dusklight.Engine;

/// <summary>
/// Decimal texts of whole numbers (after an optional prefix), made once per value and reused, so a
/// label that counts shots or points does not make a new string each time it changes. Values from 0
/// up to the cache size are kept; others are made each time.
/// </summary>
public sealed class NumberText
{
    private readonly string prefix;
    private readonly string?[] cache;

    public NumberText(string prefix = "", int cached = 1024)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        this.prefix = prefix;
        cache = new string?[Math.Max(0, cached)];
    }

    /// <summary>Plain decimal, a minus sign when negative, no grouping.</summary>
    public static NumberText Plain { get; } = new();

    public string Of(int value)
    {
        if ((uint)value < (uint)cache.Length) return cache[value] ??= Make(value);
        return Make(value);
    }

    private string Make(int value)
    {
        if (prefix.Length == 0) return value.ToString(CultureInfo.InvariantCulture);
        // One string, not the digits and then the joined text.
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, provider: CultureInfo.InvariantCulture);
        return string.Concat(prefix.AsSpan(), digits[..length]);
    }
}
