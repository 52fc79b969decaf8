using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>
/// The operator's page driven over plain HTTP, the way a browser sends its forms: cookies kept,
/// redirects not followed, so each answer can be looked at.
/// </summary>
public sealed partial class OperatorClient : IDisposable
{
    private readonly string _baseAddress;

    public OperatorClient(string baseAddress)
    {
        _baseAddress = baseAddress;
        Client = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromMinutes(1) };
    }

    public CookieContainer Cookies { get; } = new();

    public HttpClient Client { get; }

    /// <summary>A token of the generated shape, different in every test.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>A service with its web pages on and the given operator token.</summary>
    public static Task<ServiceUnderTest> StartServiceAsync(string backend, string token, Action<LeaderboardServerOptions>? configure = null) =>
        ServiceUnderTest.StartAsync(backend, options =>
        {
            options.ServePages = true;
            options.OperatorToken = token;
            configure?.Invoke(options);
        });

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> GetAsync(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_baseAddress + path));
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public async Task<HttpResponseMessage> PostAsync(string path, IEnumerable<(string Name, string Value)> fields, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_baseAddress + path))
        {
            Content = new FormUrlEncodedContent(fields.Select(field => KeyValuePair.Create(field.Name, field.Value))),
        };
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return await Client.SendAsync(request);
    }

    /// <summary>Opens the sign-in form and sends it with the token.</summary>
    public async Task<HttpResponseMessage> SignInAsync(string token, params (string Name, string Value)[] headers)
    {
        var form = await GetAsync("/admin", headers);
        Assert.Equal(HttpStatusCode.OK, form.Status);
        return await PostAsync("/admin/sign-in", [("signin", Hidden(form.Body, "signin")), ("token", token)], headers);
    }

    /// <summary>The value a signed-in page's forms carry.</summary>
    public async Task<string> FormTokenAsync()
    {
        var page = await GetAsync("/admin");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        return Hidden(page.Body, "form");
    }

    /// <summary>Sends one of the operator's changes with the right form value.</summary>
    public async Task<HttpResponseMessage> ChangeAsync(string action, int player, params (string Name, string Value)[] more) =>
        await PostAsync("/admin/" + action, [("form", await FormTokenAsync()), ("player", player.ToString(System.Globalization.CultureInfo.InvariantCulture)), .. more]);

    public static string Hidden(string page, string name)
    {
        var match = Regex.Match(page, $"<input type=\"hidden\" name=\"{Regex.Escape(name)}\" value=\"([^\"]*)\">");
        Assert.True(match.Success, $"The page has no hidden field \"{name}\".");
        return match.Groups[1].Value;
    }

    public void Dispose() => Client.Dispose();
}
