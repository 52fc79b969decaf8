/*
 * Runs the whole tour into one folder and tells the calling script the outcome by exit code: 0
 * finished, 1 stopped by a TourException, 2 bad arguments.
 */
using Honeyloft.Tour;

// Usage: Honeyloft.Tour OUTPUT_FOLDER — needs DISPLAY (tools/screens.sh starts its own Xvfb).
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Honeyloft.Tour OUTPUT_FOLDER");
    return 2;
}

try
{
    using var camera = new Camera(Path.GetFullPath(args[0]));
    new Tour(camera).Run();
    Console.WriteLine($"{camera.Written.Count} screenshots in {Path.GetFullPath(args[0])}, {camera.FramesDrawn} frames drawn");
    return 0;
}
catch (TourException e)
{
    // Other exception types pass through uncaught and end the process.
    Console.Error.WriteLine("tour: " + e.Message);
    return 1;
}
