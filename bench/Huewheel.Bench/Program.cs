using BenchmarkDotNet.Running;
using Huewheel.Bench;

// Measurements, not assertions: `dotnet run -c Release --project bench/Huewheel.Bench -- [engine|services|play|desktop|startup [RUNS [EXE ...]]|soak [N]|sound [STAGES [SEED]]|recording FILE [RATE [CHANNELS]]|all]`.
// `bdn` hands the remaining arguments to BenchmarkDotNet for the [Benchmark] classes.
var which = args.Length > 0 ? args[0] : "all";
switch (which)
{
    case "bdn":
        BenchmarkSwitcher.FromAssembly(typeof(Measure).Assembly).Run(args[1..]);
        return 0;
    case "engine": EngineBench.Run(); return 0;
    case "services": ServicesBench.Run(); return 0;
    case "play": PlayBench.Run(); return 0;
    case "firstshot": PlayBench.FirstShot(); return 0;
    case "desktop": DesktopBench.Run(); return 0;
    case "startup":
        // startup [RUNS [EXE ...]]: the first executable measured, the others beside it in turn.
        StartupBench.Run(args.Length > 1 && int.TryParse(args[1], out int runs) ? runs : 5, args.Length > 2 ? args[2..] : null);
        return 0;
    case "sound":
        // sound [STAGES [SEED]]: the loudness table and the mix over an autoplay run.
        SoundBench.Run(args.Length > 1 && int.TryParse(args[1], out int st) ? st : 100, args.Length > 2 && int.TryParse(args[2], out int sd) ? sd : 1);
        return 0;
    case "recording":
        // recording FILE [RATE [CHANNELS]]: a raw 16-bit recording of the window's output.
        SoundBench.Recording(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 44100, args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 2);
        return 0;
    case "soak":
        SoakBench.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 1000,
            args.Length > 2 && int.TryParse(args[2], out int careless) ? careless : 0);
        return 0;
    case "all":
        EngineBench.Run();
        ServicesBench.Run();
        PlayBench.Run();
        DesktopBench.Run();
        StartupBench.Run();
        return 0;
    default:
        Console.Error.WriteLine("usage: Huewheel.Bench [engine|services|play|firstshot|desktop|startup [RUNS [EXE ...]]|soak [N]|sound [STAGES [SEED]]|recording FILE [RATE [CHANNELS]]|all|bdn ...]");
        return 2;
}
