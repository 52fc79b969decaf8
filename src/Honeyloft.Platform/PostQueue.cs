using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Honeyloft.Platform;

/// <summary>
/// Work for the game thread, queued by whatever thread produced it (an HTTP answer, an advert's event)
/// and run by the engine between frames. It exists before the services and the engine, so a service
/// may post from its very first call, even while the engine is still being built.
/// </summary>
public sealed class PostQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal bool TryTake([NotNullWhen(true)] out Action? action) => _queue.TryDequeue(out action);
}
