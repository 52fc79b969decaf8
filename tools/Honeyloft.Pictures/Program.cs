using Honeyloft.Desktop.Pictures;

// Honeyloft.Pictures OUTPUT-FOLDER        draws every picture into the folder (what a package ships)
// Honeyloft.Pictures --check FOLDER       compares a folder's pictures (a package's) with fresh drawings
if (args.Length == 2 && args[0] == "--check")
{
    IReadOnlyList<string> problems = PictureBaking.Check(args[1]);
    foreach (string problem in problems)
    {
        Console.Error.WriteLine(problem);
    }
    Console.WriteLine(problems.Count == 0
        ? $"The pictures in {Path.GetFullPath(args[1])} are the art's own (art {ArtVersion.Key}), pixel for pixel."
        : $"{problems.Count} pictures in {Path.GetFullPath(args[1])} are not the art's own.");
    return problems.Count == 0 ? 0 : 1;
}
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: Honeyloft.Pictures OUTPUT-FOLDER | --check FOLDER");
    return 2;
}
(int count, long bytes) = PictureBaking.Bake(args[0]);
Console.WriteLine($"{count} pictures, {bytes} bytes, art {ArtVersion.Key} -> {Path.GetFullPath(args[0])}");
return 0;
