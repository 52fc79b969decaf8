/*
 * Runs the leaderboard service as a console process: settings are read, stop signals hooked, the
 * host started, then the program waits until a signal completes `stop`. Exit code 0 means help or
 * a normal stop, 2 a rejected setting or argument, 1 a failed start.
 */
using System.Runtime.InteropServices;
using Honeyloft.LeaderboardService;

// Matches only when it is the sole argument; with others beside it, the arguments go to
// ServiceSettings.Read.
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(ServiceSettings.Usage);
    return 0;
}

LeaderboardServerOptions options;
try
{
    options = ServiceSettings.Read(args, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
}
catch (ServiceSettings.SettingsException e)
{
    Console.Error.WriteLine("honeyloft-leaderboard: " + e.Message);
    if (e.AboutCommandLine)
    {
        Console.Error.WriteLine();
        Console.Error.WriteLine(ServiceSettings.Usage);
    }
    return 2;
}

// Asynchronous continuations keep the shutdown below from running inside the signal handler.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void RequestStop(PosixSignalContext context)
{
    // Shut down through the host so requests in flight finish and the database closes cleanly.
    context.Cancel = true;
    // A second signal finds the task completed; SetResult would throw then.
    stop.TrySetResult();
}
// Registered before the start, so a signal arriving during StartAsync ends the later wait at once.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

LeaderboardHost host;
try
{
    host = await LeaderboardServer.StartAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("honeyloft-leaderboard: " + e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("honeyloft-leaderboard: the service could not start: " + e.Message);
    return 1;
}

// Leaving this block disposes the host before the exit code is returned.
await using (host)
{
    foreach (string address in host.Addresses)
    {
        Console.WriteLine("Listening on " + address);
    }
    if (options.ServePages && host.Addresses.Count > 0)
    {
        Console.WriteLine($"Public board: {host.BaseAddress}/");
        Console.WriteLine($"Operator's page: {host.BaseAddress}/admin (sign in with the token from {options.OperatorTokenSource})");
    }
    await stop.Task;
    Console.WriteLine("Stopping");
}
return 0;
