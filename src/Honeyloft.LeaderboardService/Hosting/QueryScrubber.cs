namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Takes the key out of a request line before it is written anywhere: the value of every
/// "hash" (however its name is spelt or encoded), and the key itself wherever else a
/// careless caller put it, the path included. The operator's token, when there is one, is
/// taken out wherever it appears too (an operator may paste it into the wrong box).
/// </summary>
internal sealed class QueryScrubber
{
    public const string Redacted = "***";

    private readonly string[] _secrets;

    /// <param name="secrets">Every key the board accepts, and the operator's token.</param>
    public QueryScrubber(IEnumerable<string?> secrets) =>
        // The longest first, so that a key inside another is not taken out first and the rest left standing.
        _secrets = [.. secrets.OfType<string>().Where(secret => secret.Length > 0).Distinct(StringComparer.Ordinal).OrderByDescending(secret => secret.Length)];

    public QueryScrubber(string key, string? operatorToken = null) : this([key, operatorToken])
    {
    }

    /// <summary>The path with every copy of a key (and of the operator's token), in any letter case or encoding, replaced.</summary>
    public string ScrubPath(string path)
    {
        foreach (string secret in _secrets)
        {
            path = ScrubPath(path, secret);
        }
        return path;
    }

    private static string ScrubPath(string path, string key)
    {
        if (key.Length == 0 || path.Length < key.Length)
        {
            return path;
        }
        if (path.Contains(key, StringComparison.OrdinalIgnoreCase))
        {
            return path.Replace(key, Redacted, StringComparison.OrdinalIgnoreCase);
        }
        // The framework leaves "%2F" encoded in a path; a key holding "/" would hide behind it.
        string decoded = Decode(path);
        return decoded.Contains(key, StringComparison.OrdinalIgnoreCase)
            ? decoded.Replace(key, Redacted, StringComparison.OrdinalIgnoreCase)
            : path;
    }

    public string Scrub(string query)
    {
        if (query.Length == 0)
        {
            return query;
        }
        string body = query.StartsWith('?') ? query[1..] : query;
        string[] parts = body.Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int equals = parts[i].IndexOf('=', StringComparison.Ordinal);
            string name = equals < 0 ? parts[i] : parts[i][..equals];
            if (string.Equals(Decode(name), "hash", StringComparison.OrdinalIgnoreCase))
            {
                parts[i] = name + "=" + Redacted;
            }
            else if (_secrets.Any(secret => Holds(parts[i], secret)))
            {
                parts[i] = equals < 0 ? Redacted : name + "=" + Redacted;
            }
        }
        return "?" + string.Join('&', parts);
    }

    private static bool Holds(string part, string? secret) =>
        !string.IsNullOrEmpty(secret) && (Decode(part).Contains(secret, StringComparison.Ordinal) || part.Contains(secret, StringComparison.Ordinal));

    private static string Decode(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}
