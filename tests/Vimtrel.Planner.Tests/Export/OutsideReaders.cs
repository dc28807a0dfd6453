using System.Diagnostics;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>
/// Programs no one here wrote that read the files we write: ezdxf (a Python module), assimp, LibreOffice.
/// A test that needs one is skipped, with the reason, on a machine without it.
/// </summary>
internal static class OutsideReaders
{
    private static readonly Lazy<string?> EzdxfPython = new(() =>
    {
        // The system's Python has the Debian module; a Python of the user's own on the PATH may not.
        foreach (var python in new[] { "/usr/bin/python3", Vimtrel.Planner.Tests.Reports.NeedsToolFactAttribute.Find("python3") })
        {
            if (python is not null && File.Exists(python) && Run(python, ["-c", "import ezdxf"], out _, out _) == 0)
            {
                return python;
            }
        }
        return null;
    });

    /// <summary>A Python that imports ezdxf (Debian python3-ezdxf), or null.</summary>
    public static string? ezdxfPython => EzdxfPython.Value;

    /// <summary>Runs <paramref name="program"/> to its end (two minutes at most); returns its exit code.</summary>
    public static int Run(string program, IEnumerable<string> arguments, out string output, out string error, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var errorRead = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not end within two minutes");
        }
        error = errorRead.GetAwaiter().GetResult();
        return process.ExitCode;
    }
}

/// <summary>A fact that reads a file with ezdxf; skipped, with the reason, without it.</summary>
internal sealed class NeedsEzdxfFactAttribute : FactAttribute
{
    public NeedsEzdxfFactAttribute()
    {
        if (OutsideReaders.ezdxfPython is null)
        {
            Skip = "no Python with ezdxf (Debian python3-ezdxf; bash .ci/run installs it)";
        }
    }
}
