using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Who sent a request: the one place that decides it, for every rate limit, the audit list and the
/// log. Behind a reverse proxy every connection comes from the proxy, so the address the proxy
/// names in X-Forwarded-For is the client's, but only when the connection comes from a proxy the
/// settings list (TrustedProxies). Nothing else is believed, this computer included: any local
/// program could otherwise claim any address and any scheme.
/// </summary>
internal static class ClientAddress
{
    /// <summary>
    /// Puts the trusted proxies' word into the request before anything reads it: the connection's
    /// remote address becomes the client's, and the scheme HTTPS when the proxy says so.
    /// </summary>
    public static void UseTrustedProxies(this IApplicationBuilder app, IReadOnlyList<string> trustedProxies)
    {
        if (trustedProxies.Count == 0)
        {
            return;
        }
        app.UseForwardedHeaders(Forwarding(trustedProxies));
    }

    public static ForwardedHeadersOptions Forwarding(IReadOnlyList<string> trustedProxies)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Only the proxy next to the service is known; what it was told further out is anyone's claim.
            ForwardLimit = 1,
        };
        // The framework trusts loopback by default; here loopback is trusted only when it is listed.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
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

    /// <summary>The client's address as the limits count it and the log and the audit list show it.</summary>
    public static string Of(HttpContext context) => Text(context.Connection.RemoteIpAddress);

    public static string Text(IPAddress? address) =>
        address is null ? "unknown" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
}
