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

    /// <summary>Runs the process to its end; its standard output and exit code (standard error is read and dropped).</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo psi)
    {
        var (exit, output, _) = RunWithErrors(psi);
        return (exit, output);
    }

    /// <summary>Runs the process to its end; its exit code, standard output and the first line it wrote to standard error.</summary>
    public static (int ExitCode, string Output, string FirstError) RunWithErrors(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        string firstError = "";
        var gate = new object();
        p.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (gate) if (firstError.Length == 0) firstError = e.Data.Trim();
        };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        lock (gate) return (p.ExitCode, output, firstError);
    }

    /// <summary>
    /// Reports a child process that failed (exited non-zero, or printed none of the figures it was
    /// started for) as a miss of <paramref name="area"/>: the figure over the others would otherwise
    /// read as if every process had run.
    /// </summary>
    public static bool CheckChild(string area, string what, int exitCode, bool printedFigure, string firstError)
    {
        if (exitCode == 0 && printedFigure) return true;
        string why = exitCode != 0 ? $"exited with {exitCode}" : "printed no figure";
        Report.Fail(area, $"{what} {why}{(firstError.Length > 0 ? ": " + firstError : "")}");
        return false;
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
