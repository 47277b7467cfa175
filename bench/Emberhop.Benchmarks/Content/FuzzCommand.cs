using System.Diagnostics;
using System.Globalization;
using Emberhop.Game.Tests.Content;
using Emberhop.Testing;

namespace Emberhop.Benchmarks.Content;

/// <summary><c>fuzz N [seed]</c>: N mutations of the shipped content, then the tally and the slowest cases.</summary>
public static class FuzzCommand
{
    public static int Run(TextWriter output, string[] args)
    {
        int cases = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1000;
        int seed = args.Length > 1 && int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount;
        output.WriteLine($"fuzzing the shipped content: {cases} cases, seed {seed}");
        var fuzzer = new ContentFuzzer(ShippedContent.Files(), ResetStatics);
        var clock = Stopwatch.StartNew();
        var tally = fuzzer.Run(seed, cases, progress: output);
        output.Write(tally);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0.0} s in all; slowest cases:"));
        foreach (var (seconds, name) in tally.Slowest)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {seconds:0.000} s  {name}"));
        return tally.Failures.Count == 0 ? 0 : 1;
    }

    // Process-wide slots of the game that a level sets; each case starts without them.
    private static void ResetStatics()
    {
        Singleton<AudioManager>.instance = null;
        Singleton<AudioManager>.m_triedToFind = false;
        HapticsController._isSupported = false;
    }
}
