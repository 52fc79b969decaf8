using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Hosting;

/// <summary>HTTP for runs that must not touch the network: requests are made and never answered.</summary>
public sealed class UnansweredHttp : IHttp
{
    public HttpRequest Get(string address) => new(address);
}
