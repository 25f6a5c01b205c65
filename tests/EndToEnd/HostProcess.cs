/*
 * Launches gamehost.dll with dotnet, waits up to a time limit and returns the exit code with the
 * output. Run is RunWith without extra variables.
 */
using System.Diagnostics;

namespace EndToEnd;

/// <summary>Runs the host program as its own process and collects what it prints.</summary>
public static class HostProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "gamehost.dll");

    public static (int code, string output) Run(TimeSpan timeout, params string[] args) => RunWith(new(), timeout, args);

    /// <summary>Runs the host with extra environment variables (the sample game reads its demo switches there).</summary>
    public static (int code, string output) RunWith(Dictionary<string, string> env, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the host runs; a full pipe would otherwise block it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills child processes too, as one holding the pipes open would keep the reads below
            // from ending.
            p.Kill(true);
            throw new TimeoutException("the host did not stop in time:\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        // Standard error follows all of standard output, so line order says nothing across the
        // two.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string TempDir(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), $"e2e-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
