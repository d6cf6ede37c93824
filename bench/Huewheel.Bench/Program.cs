using BenchmarkDotNet.Running;
using Huewheel.Bench;

// Measurements, not assertions: `dotnet run -c Release --project bench/Huewheel.Bench -- [engine|services|play|desktop|all]`.
// `bdn` hands the remaining arguments to BenchmarkDotNet for the [Benchmark] classes.
var which = args.Length > 0 ? args[0] : "all";
if (which == "bdn")
{
    BenchmarkSwitcher.FromAssembly(typeof(Measure).Assembly).Run(args[1..]);
    return 0;
}
bool all = which == "all";
if (all || which == "engine") EngineBench.Run();
return 0;
