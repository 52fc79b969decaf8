using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// Who may reach the operator's page at all: someone on this computer, or anyone over HTTPS. The
/// service itself speaks plain HTTP, so HTTPS means a reverse proxy in front that says so; only
/// proxies named in the settings are believed (see <see cref="Hosting.ClientAddress"/>), and a
/// request that carries forwarding headers nobody believed is refused rather than taken for a local one.
/// </summary>
internal static class OperatorGate
{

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
}
