using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// Who may reach the operator's page at all: someone on this computer, or anyone over HTTPS. The
/// service itself speaks plain HTTP, so HTTPS means a reverse proxy in front that says so; only
/// proxies on this computer or named in the settings are believed, and a request that carries
/// forwarding headers nobody believed is refused rather than taken for a local one.
/// </summary>
internal static class OperatorGate
{
    public static ForwardedHeadersOptions ForwardingFrom(IReadOnlyList<string> trustedProxies)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        foreach (string proxy in trustedProxies)
        {
            options.KnownProxies.Add(IPAddress.Parse(proxy));
        }
        return options;
    }

    /// <summary>Checks the settings' proxy addresses; null when they are all addresses.</summary>
    public static string? RefuseProxies(IReadOnlyList<string> trustedProxies)
    {
        foreach (string proxy in trustedProxies)
        {
            if (!IPAddress.TryParse(proxy, out _))
            {
                return $"\"{proxy}\" is not an IP address; list the reverse proxies to trust by address.";
            }
        }
        return null;
    }

    /// <summary>
    /// Runs after the forwarding middleware, which marks the scheme HTTPS only on a trusted proxy's
    /// word. Anything else that passed through a proxy (plain HTTP, or forwarding headers from
    /// someone not trusted) is not a local request, whatever address it comes from.
    /// </summary>
    public static bool Admits(HttpContext context)
    {
        if (context.Request.IsHttps)
        {
            return true;
        }
        IHeaderDictionary headers = context.Request.Headers;
        string[] forwarding =
        [
            ForwardedHeadersDefaults.XOriginalForHeaderName, ForwardedHeadersDefaults.XOriginalProtoHeaderName,
            ForwardedHeadersDefaults.XForwardedForHeaderName, ForwardedHeadersDefaults.XForwardedProtoHeaderName, "Forwarded",
        ];
        if (forwarding.Any(headers.ContainsKey))
        {
            return false;
        }
        IPAddress? remote = context.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote);
    }

    public static void UseForwardingForOperator(this WebApplication app, IReadOnlyList<string> trustedProxies)
    {
        ForwardedHeadersOptions forwarding = ForwardingFrom(trustedProxies);
        app.UseWhen(context => context.Request.Path.StartsWithSegments(OperatorPage.Path, StringComparison.OrdinalIgnoreCase),
            branch => branch.UseForwardedHeaders(forwarding));
    }
}
