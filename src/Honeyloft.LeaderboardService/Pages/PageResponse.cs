using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// How every page goes out: the frame around its content, and headers that let a browser run
/// nothing but this service's own style sheet and icon, inside no other site's frame.
/// </summary>
internal static class PageResponse
{
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>Writes the doctype, head and page header; the caller adds the body's content and then calls <see cref="Close"/>.</summary>
    public static Html Open(string title, string? headerExtra = null, bool wide = false)
    {
        var html = new Html();
        html.Raw("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw("</title>")
            .Raw("<link rel=\"stylesheet\" href=\"").Raw(Theme.StylePath).Raw("\">")
            .Raw("<link rel=\"icon\" type=\"image/svg+xml\" href=\"").Raw(Theme.IconPath).Raw("\">")
            .Raw("</head><body><header>").Raw(Theme.Icon)
            .Raw("<h1>").Text(title).Raw("</h1><span class=\"spacer\"></span>");
        if (headerExtra is not null)
        {
            html.Raw(headerExtra);
        }
        return html.Raw(wide ? "</header><main class=\"wide\">" : "</header><main>");
    }

    public static Html Close(Html html) =>
        html.Raw("</main><footer>Honeyloft leaderboard</footer></body></html>");

    /// <summary>Sends a page. Pages that depend on who asks (the operator's) must not be kept by any cache.</summary>
    public static Task WriteAsync(HttpContext context, int status, Html page, bool privatePage)
    {
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        AddSafetyHeaders(response);
        response.Headers.CacheControl = privatePage ? "no-store" : "no-cache";
        return response.WriteAsync(page.ToString(), context.RequestAborted);
    }

    public static Task WriteAssetAsync(HttpContext context, string contentType, string body)
    {
        HttpResponse response = context.Response;
        response.ContentType = contentType;
        AddSafetyHeaders(response);
        response.Headers.CacheControl = "public, max-age=3600";
        return response.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>A one-paragraph page, for refusals and errors.</summary>
    public static Task WriteMessageAsync(HttpContext context, int status, string title, string message, string? link = null, string? linkText = null)
    {
        Html page = Open(title);
        page.Raw("<div class=\"card\"><p>").Text(message).Raw("</p>");
        if (link is not null)
        {
            page.Raw("<p><a class=\"button\" href=\"").Text(link).Raw("\">").Text(linkText ?? link).Raw("</a></p>");
        }
        page.Raw("</div>");
        return WriteAsync(context, status, Close(page), privatePage: true);
    }

    public static void AddSafetyHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "same-origin";
    }
}
