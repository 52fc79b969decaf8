using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Keeps the framework's loggers that write raw request targets or paths silent, whatever levels the
/// operator or the embedding program configured: the query of every posting request holds
/// the board's key. Runs after all other filter settings and adds, for every provider named
/// in them and for all providers, the most specific rule there can be for these categories.
/// </summary>
internal sealed class LoggingGuard : IPostConfigureOptions<LoggerFilterOptions>
{
    private static readonly string[] SilencedCategories =
    [
        // "Request starting HTTP/1.1 GET http://host/path?query"
        "Microsoft.AspNetCore.Hosting.Diagnostics",
        // Shows the request target of a malformed request when enabled.
        "Microsoft.AspNetCore.Server.Kestrel.BadRequests",
        // "No candidates found for the request path '/...'": the path can hold the key as well.
        "Microsoft.AspNetCore.Routing",
        // Logs whole requests when someone adds it.
        "Microsoft.AspNetCore.HttpLogging",
    ];

    public void PostConfigure(string? name, LoggerFilterOptions options)
    {
        var providers = options.Rules.Select(rule => rule.ProviderName).Append(null).Distinct().ToList();
        foreach (string? provider in providers)
        {
            foreach (string category in SilencedCategories)
            {
                options.Rules.Add(new LoggerFilterRule(provider, category, LogLevel.None, filter: null));
            }
        }
    }
}
