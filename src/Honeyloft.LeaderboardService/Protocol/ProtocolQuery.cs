using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The query of one request, read strictly: every key at most once (keys compare without
/// regard to case, as the framework's query parser merges them), and only the keys the
/// exchange defines.
/// </summary>
internal sealed class ProtocolQuery
{
    /// <summary>No value the game sends comes near this; anything longer is not ours.</summary>
    internal const int MaxValueLength = 64;

    private readonly Dictionary<string, string> _values;

    private ProtocolQuery(Dictionary<string, string> values) => _values = values;

    public static ProtocolQuery? TryRead(IQueryCollection query, out string? refusal)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach ((string? key, Microsoft.Extensions.Primitives.StringValues value) in query)
        {
            if (value.Count != 1)
            {
                refusal = $"query key \"{Shorten(key)}\" given more than once";
                return null;
            }
            string text = value[0] ?? string.Empty;
            if (text.Length > MaxValueLength)
            {
                refusal = $"value of \"{Shorten(key)}\" is too long";
                return null;
            }
            values[key] = text;
        }
        refusal = null;
        return new ProtocolQuery(values);
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string? Get(string key) => _values.TryGetValue(key, out string? value) ? value : null;

    /// <summary>The first key that is neither required nor optional here, or null.</summary>
    public string? Unexpected(IReadOnlyCollection<string> allowed)
    {
        foreach (string key in _values.Keys)
        {
            if (!allowed.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                return key;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks that exactly the given keys are present, and returns why not.
    /// </summary>
    public string? RequireExactly(IReadOnlyCollection<string> keys)
    {
        foreach (string key in keys)
        {
            if (!Has(key))
            {
                return $"query key \"{key}\" is missing";
            }
        }
        string? extra = Unexpected(keys);
        return extra is null ? null : $"query key \"{Shorten(extra)}\" is not part of this request";
    }

    /// <summary>
    /// A whole number in decimal digits with an optional leading "-", within 32 bits,
    /// which is how the game writes every count.
    /// </summary>
    public static bool TryParseInt32(string text, out int value)
    {
        value = 0;
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start)
        {
            return false;
        }
        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // Keys come from the caller; keep what is echoed back short.
    private static string Shorten(string key) => key.Length <= 24 ? key : key[..24] + "…";
}
