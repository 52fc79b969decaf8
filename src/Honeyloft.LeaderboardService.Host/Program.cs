/*
 * Runs the leaderboard service as a console process, from its arguments to its exit code. Help and
 * version requests answer at once; otherwise settings are read into one options object, which the
 * metrics endpoint extends before the server starts from it. The main flow then waits on a task
 * that SIGINT or SIGTERM completes, and disposes the host before returning 0.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Honeyloft.LeaderboardService;
using Honeyloft.LeaderboardService.Host;
using Microsoft.Extensions.Logging;

// Matches only a lone argument; with anything beside it, the whole line goes to the settings
// reader.
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(ServiceSettings.Usage);
    return 0;
}
if (args is ["--version"])
{
    Console.WriteLine("honeyloft-leaderboard " + ServiceSettings.Version);
    return 0;
}

LeaderboardServerOptions options;
try
{
    options = ServiceSettings.Read(args, Environment.GetEnvironmentVariable, EnvironmentSettings(), AppContext.BaseDirectory);
}
catch (ServiceSettings.SettingsException e)
{
    if (e.ConfigureLogging is { } configured)
    {
        // The settings were read far enough to say how to log: the refusal is a log line like any other.
        using ILoggerFactory early = LoggerFactory.Create(configured);
        LogRefused(early.CreateLogger(ServiceSettings.LogCategory), e.Message);
    }
    else
    {
        Console.Error.WriteLine("honeyloft-leaderboard: " + e.Message);
    }
    if (e.AboutCommandLine)
    {
        Console.Error.WriteLine();
        Console.Error.WriteLine(ServiceSettings.Usage);
    }
    // Exit code 2 means refused settings, here and for an ArgumentException at start; 1 means the
    // start itself failed.
    return 2;
}

// Must come before StartAsync, since it only stores callbacks in the options for the server to
// run.
MetricsEndpoint.AddTo(options);
using ILoggerFactory loggers = LoggerFactory.Create(options.ConfigureLogging!);
ILogger log = loggers.CreateLogger(ServiceSettings.LogCategory);

// Continuations run asynchronously, so the shutdown after the await does not run inside the signal
// handler.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void RequestStop(PosixSignalContext context)
{
    // Shut down through the host so requests in flight finish and the database closes cleanly.
    context.Cancel = true;
    // A second signal finds the task already completed; TrySetResult then returns false where
    // SetResult would throw.
    stop.TrySetResult();
}
// Registered before the start, so a signal during startup is remembered and the later await
// returns at once.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

LeaderboardHost host;
try
{
    host = await LeaderboardServer.StartAsync(options);
}
catch (ArgumentException e)
{
    LogRefused(log, e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or UnauthorizedAccessException)
{
    // One line, no stack trace: a port in use or a board held elsewhere is the operator's to mend, not a fault.
    LogCouldNotStart(log, e.Message);
    // Exception types outside the filter are not caught and end the process as unhandled.
    return 1;
}

await using (host)
{
    ILogger running = host.Loggers.CreateLogger(ServiceSettings.LogCategory);
    if (options.ServePages && host.Addresses.Count > 0)
    {
        LogPages(running, host.BaseAddress, options.OperatorTokenSource ?? "the settings");
    }
    await stop.Task;
    // Logged inside the block, while the host that owns this logger is still undisposed.
    LogStopping(running);
}
return 0;

static IEnumerable<KeyValuePair<string, string?>> EnvironmentSettings()
{
    foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
    {
        yield return KeyValuePair.Create((string)variable.Key, (string?)variable.Value);
    }
}

static void LogRefused(ILogger logger, string message) => logger.LogCritical("The service cannot start: {Message}", message);

static void LogCouldNotStart(ILogger logger, string message) => logger.LogCritical("The service could not start: {Message}", message);

static void LogPages(ILogger logger, string address, string tokenSource) =>
    logger.LogInformation("Public board: {Board} - operator's page: {Admin} (sign in with the token from {TokenSource})", address + "/", address + "/admin", tokenSource);

static void LogStopping(ILogger logger) => logger.LogInformation("Stopping");
