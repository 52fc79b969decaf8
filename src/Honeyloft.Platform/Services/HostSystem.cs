namespace Honeyloft.Platform.Services;

/// <summary>The kinds of system whose data folders differ.</summary>
public enum HostSystem
{
    Unix,
    Windows,
    MacOS,
}
