using Honeyloft.Platform.Services;

namespace Honeyloft.Platform;

/// <summary>The outside world as the engine and the game reach it.</summary>
public sealed class EngineServices
{
    public required IRandom Random { get; init; }

    /// <summary>The calendar: the local date and time that dates daily runs and damaged save files.</summary>
    public required TimeProvider Clock { get; init; }

    public required IFiles Files { get; init; }

    public required IHttp Http { get; init; }

    public required ILog Log { get; init; }

    public required IAudio Audio { get; init; }

    public required IBrowser Browser { get; init; }

    public required IAdvertising Advertising { get; init; }
}
