using System.Diagnostics;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Runs the real executable, built beside the tests, as its own process. It runs in the invariant culture
/// whatever the machine's language, as the scripts' expectations are written; a test of another culture
/// passes --culture.
/// </summary>
internal static class ProgramProcess
{
    // Only a program that hangs should meet it: a walk of the whole road in the window takes some 45 s alone,
    // and several times that on a machine running other suites beside it.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    public static (int code, string output, string error) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vimtrel-planner.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["LC_ALL"] = "C.UTF-8";
        start.Environment["LANG"] = "C.UTF-8";
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {Timeout}.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
