/*
 * Launches the server as a child process with arguments it cannot start on, then checks its exit
 * code and what it wrote to stderr. Each row of the table passes through the theory, which fills
 * the placeholders from the shared fixture's running cluster and service, and then through a
 * helper that starts the process and collects its result. The fixture must stay up throughout,
 * since its port, database and listening address are what the rows point at or collide with.
 */
using System.Diagnostics;

namespace Huewheel.Server.Tests;

/// <summary>A start that cannot go on ends with its own exit code and says why on stderr, every time.</summary>
public sealed class StartTests(ServiceFixture fx) : IClassFixture<ServiceFixture>
{
    const string Key = "0123456789abcdef0123456789abcdef-start";

    /// <summary>
    /// Exit 2 goes with bad arguments or settings, 3 with a database that cannot be used, 4 with an
    /// address that cannot be bound. An argument value here must hold no space, because Start
    /// splits on spaces.
    /// </summary>
    public static TheoryData<string, string, int, string> BadStarts => new()
    {
        // (what, arguments with {db} for a good connection string, {port} for the cluster's and {free} for
        // one that refuses connections, exit code, what stderr says)
        { "no database", "", 2, "no database given" },
        { "an unreadable connection string", "--db Host=;;==x", 2, "cannot be read" },
        { "a short signing key", "--db {db} --Huewheel:SigningKey short", 2, "too short" },
        { "a board with Min above Max", "--db {db} --Huewheel:Boards:0:Id b --Huewheel:Boards:0:Min 5 --Huewheel:Boards:0:Max 1", 2, "Min above Max" },
        { "a proxy that is no address", "--db {db} --Huewheel:TrustedProxies proxy.example", 2, "not an IP address" },
        { "a limit out of range", "--db {db} --Huewheel:Rate:PerSecond 0", 2, "Rate:PerSecond" },
        { "a database that does not exist", "--db Host=127.0.0.1;Port={port};Database=nosuch;Username=huewheel", 3, "does not exist" },
        { "a role that does not exist", "--db Host=127.0.0.1;Port={port};Database=postgres;Username=nobody_here", 3, "nobody_here" },
        { "no database server there", "--db Host=127.0.0.1;Port={free};Database=huewheel;Username=huewheel --Huewheel:StartWaitSeconds 1", 3, "cannot prepare the database" },
        { "an address already taken", "--db {db} --urls {taken}", 4, "cannot listen" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void AFailedStartSaysWhy(string what, string arguments, int exit, string says)
    {
        // Five times over: a message that only sometimes reaches stderr is no message.
        using var closed = new ClosedPort();
        // Only the exit 2 rows repeat; those expecting 3 or 4 run once.
        for (int i = 0; i < (exit == 2 ? 5 : 1); i++)
        {
            // Spaces are stripped from the connection string so that it stays one argument after
            // the split in Start.
            var (code, stderr) = Start(arguments
                .Replace("{db}", fx.Cluster.ConnectionString.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal)
                .Replace("{port}", fx.Cluster.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{free}", closed.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{taken}", fx.Url, StringComparison.Ordinal));
            Assert.True(code == exit, what + ": exit " + code + ", stderr: " + stderr);
            Assert.Contains(says, stderr);
            // Earlier stderr lines may be anything, but the last non-empty one must be the
            // service's own message.
            Assert.StartsWith("Huewheel service: ", stderr.Split('\n').Last(l => l.Length > 0));
        }
    }

    /// <summary>
    /// No quoting is understood: "--db X --urls Y" becomes four arguments, and an empty string
    /// none.
    /// </summary>
    static (int Code, string Stderr) Start(string arguments)
    {
        var psi = new ProcessStartInfo(ServiceProcess.DotnetHost);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Huewheel.Server.dll"));
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        if (!arguments.Contains("--urls", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add("--urls");
            // Port 0: the service takes any free one, should it get as far as listening.
            psi.ArgumentList.Add("http://127.0.0.1:0");
        }
        // The child inherits this process's environment, so the variable is removed when the row
        // brings its own key.
        if (arguments.Contains("SigningKey", StringComparison.Ordinal)) psi.Environment.Remove("HUEWHEEL_SIGNING_KEY");
        else psi.Environment["HUEWHEEL_SIGNING_KEY"] = Key;
        psi.Environment.Remove("ASPNETCORE_URLS");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait, as a child blocked on a full pipe would never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Killing the tree closes the pipes, letting both reads finish; -1 matches no row, so
            // the test fails showing this text.
            p.Kill(entireProcessTree: true);
            return (-1, "still running after 60 s: " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stderr.Result);
    }
}
