using System.Diagnostics;
using System.Globalization;
using Emberhop.Testing;

namespace Emberhop.Benchmarks.Compare;

/// <summary>
/// A level's median frame in the game, this build against another one run alternately on the same machine:
/// <c>-- game-frame OTHER_EXE [--scene Level8] [--runs 7] [--frames 300]</c>. The other build is any earlier
/// checkout built with <c>dotnet build -c Release src/Emberhop</c>.
/// </summary>
public static class GameFrame
{
    public static int Run(TextWriter output, string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            output.WriteLine("usage: game-frame OTHER_EXE [--scene NAME] [--runs N] [--frames N]");
            return 2;
        }
        string other = Path.GetFullPath(args[0]);
        string scene = "Level8";
        int runs = 7, frames = 300;
        for (int i = 1; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--scene" when value is not null: scene = value; i++; break;
                case "--runs" when int.TryParse(value, out runs) && runs > 0: i++; break;
                case "--frames" when int.TryParse(value, out frames) && frames > 0: i++; break;
                default:
                    output.WriteLine($"game-frame: {args[i]} is not an option here, or lacks its value");
                    return 2;
            }
        }
        if (Missing(other) is { } missing)
        {
            output.WriteLine($"game-frame: {missing}");
            return 2;
        }
        Compare(output, other, scene, runs, frames);
        return 0;
    }

    /// <summary>This checkout's Release build of the game.</summary>
    public static string OurBuild => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(ShippedContent.Folder))!, "Emberhop", "bin", "Release", "net10.0", "emberhop");

    /// <summary>Why the two builds cannot be run, or null when both are there.</summary>
    public static string? Missing(string other)
    {
        foreach (var exe in new[] { OurBuild, other })
            if (!File.Exists(exe)) return $"{exe} is missing (dotnet build -c Release src/Emberhop in its checkout)";
        return null;
    }

    /// <summary>Both builds' median frames over alternating runs, printing each run and the outcome.</summary>
    public static (double Ours, double Other) Compare(TextWriter output, string other, string scene, int runs, int frames)
    {
        string ours = OurBuild;
        var a = new List<double>();
        var b = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Alternate which goes first, so a machine slowing down or speeding up weighs on both alike.
            if ((r & 1) == 0) { a.Add(Median(ours, scene, frames)); b.Add(Median(other, scene, frames)); }
            else { b.Add(Median(other, scene, frames)); a.Add(Median(ours, scene, frames)); }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1}: this build {a[^1]:0.00} ms, other {b[^1]:0.00} ms"));
        }
        double mine = Render.RenderComparison.Median(a), theirs = Render.RenderComparison.Median(b);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} median frame over {runs} alternating runs: this build {mine:0.00} ms, other {theirs:0.00} ms, {100 * (1 - mine / theirs):0}% lower"));
        return (mine, theirs);
    }

    private static double Median(string exe, string scene, int frames)
    {
        string data = Directory.CreateTempSubdirectory("emberhop-frame-").FullName;
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data }) psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            const string marker = "median frame time ";
            int at = stdout.IndexOf(marker, StringComparison.Ordinal);
            if (p.ExitCode == 0 && at >= 0)
            {
                string rest = stdout[(at + marker.Length)..];
                if (double.TryParse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) return ms;
            }
            throw new InvalidOperationException($"{exe} --scene {scene} printed no frame time (exit {p.ExitCode}): {stderr.Result.Trim()}");
        }
        finally { Directory.Delete(data, true); }
    }
}
