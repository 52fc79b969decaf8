using Honeyloft.Desktop.Pictures;

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: Honeyloft.Pictures OUTPUT-FOLDER");
    return 2;
}
(int count, long bytes) = PictureBaking.Bake(args[0]);
Console.WriteLine($"{count} pictures, {bytes} bytes, art {ArtVersion.Key} -> {Path.GetFullPath(args[0])}");
return 0;
