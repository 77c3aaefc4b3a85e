using System.Diagnostics;

namespace Parade.Bench;

/// <summary>The child processes the bench starts: publishes, fresh game or bench processes, and the repository's files.</summary>
internal static class BenchProcesses
{
    /// <summary>A file of the repository (path parts from its root), found upwards from the bench's own folder; null when none.</summary>
    public static string? RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs the process to its end; its standard output (standard error is read and dropped) and exit code.</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// `dotnet publish` of a project with the arguments into the folder; the path of the published
    /// <paramref name="produced"/> file, or null when the publish failed or did not make it.
    /// </summary>
    public static string? Publish(string project, string arguments, string folder, string produced)
    {
        var (exit, _) = Run(new ProcessStartInfo("dotnet", $"publish \"{project}\" {arguments} -o \"{folder}\""));
        var path = Path.Combine(folder, produced);
        return exit == 0 && File.Exists(path) ? path : null;
    }
}
