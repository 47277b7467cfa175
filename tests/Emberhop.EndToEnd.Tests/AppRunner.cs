using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Emberhop.EndToEnd.Tests;

/// <summary>Starts the built executable (from the app's own output folder) and collects what it printed.</summary>
internal static class AppRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static readonly Lazy<string> s_configHome = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("emberhop-e2e-config-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TempFolder.Remove(dir);
        return dir;
    });

    /// <summary>The window-size folder of runs without --data-dir: one per test run, removed when it ends.</summary>
    public static string ConfigHome => s_configHome.Value;

    /// <summary>The checkout the tests were built in (the folder holding Emberhop.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Emberhop.slnx"))) root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    public static string AppDll
    {
        get
        {
            // tests/X/bin/<Config>/net10.0 → src/Emberhop/bin/<Config>/net10.0
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string config = testDir.Parent!.Name;
            var dll = Path.Combine(RepositoryRoot, "src", "Emberhop", "bin", config, testDir.Name, "emberhop.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException("the executable is not built: " + dll);
            return dll;
        }
    }

    private static readonly ConditionalWeakTable<Process, StringBuilder> s_printed = new();

    /// <summary>Starts the game and leaves it running; its output is collected in the background (<see cref="Printed"/>).</summary>
    public static Process Start(IEnumerable<string> args, string? display, string? workingDirectory = null)
    {
        var psi = StartInfo(args, display);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        var p = Process.Start(psi)!;
        var printed = s_printed.GetValue(p, static _ => new StringBuilder());
        DataReceivedEventHandler keep = (_, e) => { if (e.Data is not null) lock (printed) printed.AppendLine(e.Data); };
        p.OutputDataReceived += keep;
        p.ErrorDataReceived += keep;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// What a game started by <see cref="Start"/> has printed so far (stdout and stderr as they came), and
    /// how it ended if it has: for a test's failure message.
    /// </summary>
    public static string Printed(Process p)
    {
        string text;
        if (!s_printed.TryGetValue(p, out var printed)) text = "";
        else lock (printed) text = printed.ToString();
        string state = p.HasExited ? $"exited with {p.ExitCode}" : "still running";
        return $"the game ({state}) printed:\n{text}";
    }

    /// <summary>Runs a helper tool (xdotool, kill) to completion and returns what it printed.</summary>
    public static string Tool(string file, IEnumerable<string> args, string? display)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        // Keep the machine's own settings out of the run.
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        // A game killed by a test would leave its debugger pipes in the temporary folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        return psi;
    }

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null)
    {
        using var p = Process.Start(StartInfo(args, display))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("emberhop did not finish: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
