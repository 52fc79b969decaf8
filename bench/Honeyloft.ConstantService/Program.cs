// The floor the leaderboard's load benchmark measures against: the same web host the service
// uses (Kestrel, routing, nothing else), answering every GET with a constant string. What the
// service spends beyond this is the cost of its own work.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

var urls = args is ["--urls", var given] ? given : "http://127.0.0.1:5099";
var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = args });
builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
builder.WebHost.UseUrls(urls);
builder.Services.AddRoutingCore();

var app = builder.Build();
app.MapGet("/{**path}", (HttpContext context) =>
{
    context.Response.ContentType = "text/plain; charset=utf-8";
    context.Response.Headers.CacheControl = "no-store";
    // Framed as the service frames its answers: by their length, not in chunks.
    context.Response.ContentLength = 2;
    return context.Response.WriteAsync("OK", context.RequestAborted);
});
await app.RunAsync();
