namespace Honeyloft.Platform.Services;

/// <summary>The debug log: plain lines of text, no levels.</summary>
public interface ILog
{
    void Write(string line);
}
