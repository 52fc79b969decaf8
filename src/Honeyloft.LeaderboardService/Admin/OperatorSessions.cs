using System.Security.Cryptography;
using System.Text;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// The operator's signed-in sessions. The cookie holds a random secret; the database holds only
/// its digest, keyed with the operator token, so whoever reads the database cannot sign in with
/// it, a new token ends every session signed in with the old one, and every instance of the
/// service (sharing the token) sees the same sessions. Forms carry a second value derived from the session's secret,
/// which a page on another site cannot read and so cannot send.
/// </summary>
internal sealed class OperatorSessions(LeaderboardStore store, TimeProvider time, string operatorToken)
{
    private readonly byte[] _digestKey = SHA256.HashData(Encoding.UTF8.GetBytes(operatorToken));

    public const string CookieName = "honeyloft_operator";
    public const string SignInCookieName = "honeyloft_signin";
    public const string FormField = "form";

    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    /// <summary>The secret of the session this request belongs to, or null when it is not signed in.</summary>
    public async Task<string?> CurrentAsync(HttpContext context)
    {
        string? secret = context.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(secret) || secret.Length > 100)
        {
            return null;
        }
        return await store.SessionIsOpenAsync(Digest(secret), time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false)
            ? secret
            : null;
    }

    public async Task<string> StartAsync(HttpContext context)
    {
        string secret = NewSecret();
        DateTimeOffset now = time.GetUtcNow();
        await store.StartSessionAsync(Digest(secret), now + Lifetime, now, context.RequestAborted).ConfigureAwait(false);
        context.Response.Cookies.Append(CookieName, secret, Cookie(context, now + Lifetime));
        context.Response.Cookies.Delete(SignInCookieName, Cookie(context, null));
        return secret;
    }

    public async Task EndAsync(HttpContext context, string secret)
    {
        await store.EndSessionAsync(Digest(secret), context.RequestAborted).ConfigureAwait(false);
        context.Response.Cookies.Delete(CookieName, Cookie(context, null));
    }

    /// <summary>The value every form of a signed-in page carries.</summary>
    public static string FormToken(string secret) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), "honeyloft operator form"u8));

    public static bool FormTokenMatches(string secret, string? candidate) =>
        candidate is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(FormToken(secret)), Encoding.ASCII.GetBytes(candidate));

    /// <summary>
    /// The sign-in form has no session yet; it carries the value of a cookie set with the form,
    /// and the two must agree when it comes back.
    /// </summary>
    public static string SignInFormToken(HttpContext context)
    {
        string? existing = context.Request.Cookies[SignInCookieName];
        if (existing is { Length: 32 } && existing.All(char.IsAsciiHexDigit))
        {
            return existing;
        }
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        context.Response.Cookies.Append(SignInCookieName, token, Cookie(context, null));
        return token;
    }

    public static bool SignInFormTokenMatches(HttpContext context, string? candidate)
    {
        string? cookie = context.Request.Cookies[SignInCookieName];
        return cookie is { Length: 32 } && candidate is { Length: 32 }
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(cookie), Encoding.ASCII.GetBytes(candidate));
    }

    private static CookieOptions Cookie(HttpContext context, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = OperatorPage.Path,
        IsEssential = true,
        Expires = expires,
    };

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private string Digest(string secret) => Convert.ToHexString(HMACSHA256.HashData(_digestKey, Encoding.UTF8.GetBytes(secret)));
}
