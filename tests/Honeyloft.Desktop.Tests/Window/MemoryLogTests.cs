using System.Globalization;
using System.Text.RegularExpressions;
using Honeyloft.Desktop.Art;

namespace Honeyloft.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed partial class MemoryLogTests
{
    private readonly VirtualDisplay _display;

    public MemoryLogTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The memory soak puts a growth down to a part by the game's own memory line: the managed heap,
    /// the C heap and the GPU's textures, every picture counted once they are all loaded. Under
    /// software GL the textures live in the C heap, so its figure holds theirs.
    /// </summary>
    [Fact]
    public void The_memory_line_names_each_part_and_counts_every_picture_on_the_gpu()
    {
        string dir = WindowRun.TempFolder();
        WindowRun.Result r = WindowRun.Run(_display.Display, new Dictionary<string, string> { ["HONEYLOFT_TEST_MEMORY_LOG"] = "0.5" },
            "--data-dir", dir, "--scene", "Main Menu", "--frames", "600", "--verbose");
        Assert.True(r.ExitCode == 0, r.Error);
        string[] lines = (r.Output + r.Error).Split('\n');
        int loaded = Array.FindIndex(lines, l => l.Contains("pictures are on the GPU", StringComparison.Ordinal));
        Assert.True(loaded >= 0, "the pictures were not all loaded within the run");
        string? line = lines.Skip(loaded).LastOrDefault(l => l.StartsWith("Memory: ", StringComparison.Ordinal));
        Assert.NotNull(line);
        Match m = Line().Match(line);
        Assert.True(m.Success, line);
        Assert.Equal(SpriteArt.Sheets.Values.Sum(), int.Parse(m.Groups["pictures"].Value, CultureInfo.InvariantCulture));
        double native = Mb(m, "native"), gpu = Mb(m, "gpu");
        Assert.True(gpu > 0 && native >= gpu, line);
    }

    private static double Mb(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^Memory: managed heap [0-9.]+ MB \(at the last collection [0-9.]+ MB, committed [0-9.]+ MB, fragmented [0-9.]+ MB\), native heap (?<native>[0-9.]+) MB in use \([0-9.]+ MB free but held\), GPU textures (?<gpu>[0-9.]+) MB \((?<pictures>[0-9]+) pictures\)")]
    private static partial Regex Line();
}
