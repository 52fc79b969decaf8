/*
 * Has AppIconFiles write into the given folder and prints each entry it returns; wrong arguments
 * exit with 2.
 */
using Honeyloft.Desktop.Art;
using Raylib_cs;

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: Honeyloft.Icons OUTPUT-FOLDER");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
foreach (string file in AppIconFiles.Write(args[0]))
{
    Console.WriteLine(file);
}
return 0;
