namespace Honeyloft.Platform.Services;

/// <summary>Writes the debug log to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}
