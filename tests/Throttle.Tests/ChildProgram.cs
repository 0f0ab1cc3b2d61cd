using System.Diagnostics;

namespace Throttle.Tests;

/// <summary>Runs the program as a child process, for faults that would take the test process down with it.</summary>
internal static class ChildProgram
{
    public static (int code, string stdout, string stderr) Run(IDictionary<string, string?>? env, params string[] args) =>
        RunAs(null, env, args);

    /// <summary>Runs it through <paramref name="wrapper"/> (a program and its first arguments) when one is given.</summary>
    public static (int code, string stdout, string stderr) RunAs(string[]? wrapper, IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(wrapper?[0] ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (wrapper != null)
        {
            foreach (var w in wrapper[1..]) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Throttle.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr.Result);
    }
}
