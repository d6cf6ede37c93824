using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Huewheel.TestRunner;

/// <summary>
/// Discovers and runs every test of the headless test assemblies in this process and prints one line per
/// failure and a total per assembly; exit code 1 when any test failed. Usage: Huewheel.TestRunner [TEXT ...]:
/// only the tests whose names hold one of the texts; a text led by "-" leaves out the tests that hold the rest of it.
/// </summary>
public static class Program
{
    // Far longer than any test takes, even under Wine; a test past it has hung, and the run says which.
    static readonly TimeSpan Hung = TimeSpan.FromMinutes(5);

    public static int Main(string[] args)
    {
        var only = args.Where(a => !a.StartsWith('-')).ToArray();
        var except = args.Where(a => a.StartsWith('-')).Select(a => a[1..]).ToArray();
        bool Wanted(string name) => (only.Length == 0 || only.Any(t => name.Contains(t, StringComparison.Ordinal)))
                                    && !except.Any(t => name.Contains(t, StringComparison.Ordinal));
        var assemblies = new[]
        {
            typeof(Huewheel.Platform.Tests.Engine.TimerTests).Assembly,
            typeof(Huewheel.Game.Tests.HeadlessGameFixture).Assembly,
        };
        int failedTotal = 0;
        foreach (var a in assemblies)
        {
            var sw = Stopwatch.StartNew();
            var (passed, failed, skipped) = Run(a, Wanted);
            failedTotal += failed;
            Console.Out.WriteLine($"{a.GetName().Name}: passed {passed}, failed {failed}, skipped {skipped}, {sw.Elapsed.TotalSeconds:0.0} s");
        }
        // Ended here: threads the tests left behind (a pool's, a service's) must not hold the run open.
        Console.Out.Flush();
        Environment.Exit(failedTotal == 0 ? 0 : 1);
        return 1;
    }

    static (int Passed, int Failed, int Skipped) Run(Assembly assembly, Func<string, bool> wanted)
    {
        var diagnostics = new Sink();
        var framework = new XunitTestFramework(diagnostics);
        var discovery = new Sink();
        using (var discoverer = framework.GetDiscoverer(Reflector.Wrap(assembly)))
        {
            discoverer.Find(includeSourceInformation: false, discovery, new Options());
            discovery.Finished.WaitOne();
        }
        var cases = discovery.Cases.Where(c => wanted(c.DisplayName)).ToList();
        var run = new Sink();
        // Nothing to run sends no messages at all, so there would be no end to wait for.
        if (cases.Count == 0) return (0, 0, 0);
        // Not disposed: on the Windows runtime under Wine the executor's disposal can wait forever, and
        // the process ends right after the run anyway.
        var executor = framework.GetExecutor(assembly.GetName());
        executor.RunTests(cases, run, new Options());
        run.Finished.WaitOne();
        return (run.Passed, run.Failed, run.Skipped);
    }

    static readonly Timer Watchdog = new(_ => HungTest());
    static string? runningTest;

    static void Watch(string? test)
    {
        runningTest = test;
        Watchdog.Change(test == null ? Timeout.InfiniteTimeSpan : Hung, Timeout.InfiniteTimeSpan);
    }

    static void HungTest()
    {
        Console.Out.WriteLine("FAILED: " + runningTest + " did not end within " + Hung.TotalMinutes + " minutes");
        Environment.Exit(1);
    }

    sealed class Sink : Xunit.LongLivedMarshalByRefObject, IMessageSink
    {
        public readonly List<ITestCase> Cases = new();
        public readonly ManualResetEvent Finished = new(false);
        public int Passed, Failed, Skipped;

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestCaseDiscoveryMessage d: Cases.Add(d.TestCase); break;
                case IDiscoveryCompleteMessage: Finished.Set(); break;
                // Each start on standard error: a run that ends the process shows where it was.
                // A theory's rows are read after its case starts and before its first test does.
                case ITestCaseStarting c:
                    Console.Error.WriteLine("running: " + c.TestCase.DisplayName);
                    Watch(c.TestCase.DisplayName);
                    break;
                case ITestCaseFinished: Watch(null); break;
                case ITestPassed: Passed++; break;
                case ITestSkipped s:
                    Skipped++;
                    Console.Out.WriteLine("skipped: " + s.Test.DisplayName + ": " + s.Reason);
                    break;
                case ITestFailed f:
                    Failed++;
                    Console.Out.WriteLine("FAILED: " + f.Test.DisplayName + "\n  " + string.Join("\n  ", f.Messages) + "\n  " + string.Join("\n  ", f.StackTraces));
                    break;
                case IErrorMessage e:
                    Failed++;
                    Console.Out.WriteLine("ERROR: " + string.Join("\n  ", e.Messages) + "\n  " + string.Join("\n  ", e.StackTraces));
                    break;
                case ITestAssemblyFinished: Finished.Set(); break;
            }
            return true;
        }
    }

    // Every option at its default: the assemblies' own attributes say how their tests run.
    sealed class Options : ITestFrameworkDiscoveryOptions, ITestFrameworkExecutionOptions
    {
        readonly Dictionary<string, object?> values = new();
        public TValue GetValue<TValue>(string name) => values.TryGetValue(name, out var v) && v is TValue t ? t : default!;
        public void SetValue<TValue>(string name, TValue value) => values[name] = value;
    }
}
