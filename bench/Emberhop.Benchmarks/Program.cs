/*
 * Chooses what to run from the first argument: a custom measurement or, failing a match,
 * BenchmarkDotNet's own switcher. Each matching branch returns, so only one mode runs per process.
 * Modes that yield a result pass it on as the exit code.
 */
using BenchmarkDotNet.Running;

namespace Emberhop.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // Without a trailing slice the pattern needs exactly one argument; "steady" plus an option
        // falls through to the switcher.
        if (args is ["steady"])
        {
            SteadyFrameAllocation.Run(Console.Out);
            return;
        }
        if (args is ["steady-levels", ..])
        {
            Levels.SteadyLevelAllocation.Run(Console.Out, args[1..]);
            return;
        }
        if (args is ["compare", ..])
        {
            Environment.ExitCode = Compare.Comparisons.Run(Console.Out, args[1..]);
            return;
        }
        if (args is ["game-frame", ..])
        {
            Environment.ExitCode = Compare.GameFrame.Run(Console.Out, args[1..]);
            return;
        }
        if (args is ["physics-step"])
        {
            Environment.ExitCode = Compare.Comparisons.PhysicsStepInterleaved(Console.Out);
            return;
        }
        if (args is ["dispatch"])
        {
            Environment.ExitCode = Compare.Comparisons.DispatchInterleaved(Console.Out);
            return;
        }
        if (args is ["first-frame"])
        {
            Compare.Comparisons.RawFirstFrame(Console.Out);
            return;
        }
        if (args is ["render", ..])
        {
            // Only the second argument is read; without it the filter is null.
            var figures = Render.RenderComparison.Run(Console.Out, only: args.Length > 1 ? args[1] : null);
            // One unmet figure is enough to make the exit code 1.
            if (figures.Exists(f => !f.Met)) Environment.ExitCode = 1;
            return;
        }
        if (args is ["fuzz", ..])
        {
            Environment.ExitCode = Content.FuzzCommand.Run(Console.Out, args[1..]);
            return;
        }
        // An empty argument list also ends up here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
