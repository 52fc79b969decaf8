using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Tests;

/// <param name="Message">The line as a console shows it.</param>
/// <param name="Text">The line with its structured values and exception, for searching.</param>
internal sealed record LogLine(string Category, LogLevel Level, string Message, string Text);

/// <summary>Keeps every log line, with its level, and the structured values beside the message.</summary>
internal sealed class CapturingProvider : ILoggerProvider
{
    public ConcurrentQueue<LogLine> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>The lines of the service's own loggers, the framework's left out.</summary>
    public IReadOnlyList<LogLine> ServiceLines(LogLevel atLeast) =>
        [.. Lines.Where(line => line.Level >= atLeast && line.Category.StartsWith("Honeyloft.", StringComparison.Ordinal))];

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
            var text = new StringBuilder(message);
            // Structured values can reach a sink without the message; look at them as well.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values)
                {
                    text.Append(" | ").Append(key).Append('=').Append(value);
                }
            }
            if (exception is not null)
            {
                text.Append(" | ").Append(exception);
            }
            provider.Lines.Enqueue(new LogLine(category, logLevel, message, text.ToString()));
        }
    }
}
