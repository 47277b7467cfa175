using System.Globalization;

namespace Emberhop;

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    public string? Command { get; private set; }
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public bool Dev { get; private set; }
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public int? Level { get; private set; }

    public const string Usage = """
        Usage: emberhop [command] [options]

        Commands:
          (none)               play the game
          validate             check every content file and list the problems (exit 1 if any)
          autoplay             play levels headless with the automatic player

        Options:
          --scene NAME         open this scene instead of the build list's first
          --headless           run without a window (with --frames)
          --frames N           stop after N frames (headless, or before a screenshot)
          --screenshot PATH    render --frames frames, then write a PNG to PATH and exit
          --data-dir DIR       keep preferences, reports, log and window size under DIR
          --content DIR        read content from DIR instead of the folder beside the program
          --level N            autoplay: play only level N (counting from 1)
          --dev                development mode: debug keys and tools
          --help               show this text

        In the window: drag with the mouse (or a finger) to aim, release to jump; Esc pauses;
        F11 switches borderless fullscreen; with --dev, F9 saves a screenshot in the data folder.
        The window size is remembered between runs.
        Exit status: 0 done, 1 validation problems or a screenshot not written, 2 bad arguments,
        content errors at start-up, or no display.

        """;

    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--headless": cl.Headless = true; break;
                case "--dev": cl.Dev = true; break;
                case "--frames": cl.Frames = PositiveInt(a, Value(args, ref i)); break;
                case "--level": cl.Level = PositiveInt(a, Value(args, ref i)); break;
                case "--scene": cl.Scene = Value(args, ref i); break;
                case "--screenshot": cl.Screenshot = Value(args, ref i); break;
                case "--data-dir": cl.DataDir = Value(args, ref i); break;
                case "--content": cl.ContentDir = Value(args, ref i); break;
                default:
                    if (a.StartsWith('-')) throw new FormatException($"unknown option '{a}'");
                    if (cl.Command is not null) throw new FormatException($"unexpected argument '{a}'");
                    if (a is not ("validate" or "autoplay")) throw new FormatException($"unknown command '{a}'");
                    cl.Command = a;
                    break;
            }
        }
        return cl;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new FormatException($"{option} needs a positive whole number, not '{text}'");
        return v;
    }
}
