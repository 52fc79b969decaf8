namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Takes the key out of a request line before it is written anywhere: the value of every
/// "hash" (however its name is spelt or encoded), and the key itself wherever else a
/// careless caller put it, the path included.
/// </summary>
internal sealed class QueryScrubber(string key)
{
    public const string Redacted = "***";

    /// <summary>The path with every copy of the key, in any letter case or encoding, replaced.</summary>
    public string ScrubPath(string path)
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
        var decoded = Decode(path);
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
        var body = query.StartsWith('?') ? query[1..] : query;
        var parts = body.Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var equals = parts[i].IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? parts[i] : parts[i][..equals];
            if (string.Equals(Decode(name), "hash", StringComparison.OrdinalIgnoreCase))
            {
                parts[i] = name + "=" + Redacted;
            }
            else if (key.Length > 0 && (Decode(parts[i]).Contains(key, StringComparison.Ordinal) || parts[i].Contains(key, StringComparison.Ordinal)))
            {
                parts[i] = equals < 0 ? Redacted : name + "=" + Redacted;
            }
        }
        return "?" + string.Join('&', parts);
    }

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
