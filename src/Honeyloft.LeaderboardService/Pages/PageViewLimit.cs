using Honeyloft.LeaderboardService.Hosting;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The public board's own per-address limit, shared by the page and its JSON: each view reads the
/// database, so one address looping on it must not slow the board down for everyone.
/// </summary>
internal sealed class PageViewLimit(RateCounter counter, int perWindow)
{
    /// <summary>Counts the view; false once the address has used up its allowance (always true with the limit off).</summary>
    public async ValueTask<bool> TryCountAsync(HttpContext context) =>
        perWindow <= 0 || await counter.TryCountAsync("page " + ClientAddress.Of(context), perWindow, context.RequestAborted).ConfigureAwait(false);

    public RequestDelegate Limited(RequestDelegate handler, RequestDelegate refuse) => async context =>
    {
        if (await TryCountAsync(context).ConfigureAwait(false))
        {
            await handler(context).ConfigureAwait(false);
        }
        else
        {
            await refuse(context).ConfigureAwait(false);
        }
    };
}
