using BenchmarkDotNet.Running;
using Honeyloft.Benchmarks;

// "--write-save DIR" writes the save file of a player past both tutorials on day 3 into DIR, for the
// window benchmark's runs of a shift (bench/window-side-by-side.sh); everything else is BenchmarkDotNet's.
if (args is ["--write-save", string folder])
{
    BenchmarkSave.Write(folder);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
