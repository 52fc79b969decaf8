using BenchmarkDotNet.Running;
using Honeyloft.Benchmarks;

// "--write-save DIR" writes the save file of a player past both tutorials on day 3 into DIR, for the
// window benchmark's runs of a shift (bench/window-side-by-side.sh); with "--new-to-board" the player's
// name is not yet on the board, which the first start registers (bench/memory-soak.sh). Everything else
// is BenchmarkDotNet's.
if (args is ["--write-save", string folder, .. var rest] && rest is [] or ["--new-to-board"])
{
    BenchmarkSave.Write(folder, newToBoard: rest.Length == 1);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
