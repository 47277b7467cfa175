/*
 * Turns the argument array into one checked set of settings, or throws a FormatException whose
 * message is meant for the user. Parse walks the arguments once from left to right, fills the
 * properties and notes the double-dash options in _given. Value and PositiveInt read the argument
 * that follows an option. CheckCombinations runs last and compares the noted options with those
 * the command accepts, because the command may be typed after its options.
 */
using System.Globalization;

namespace Emberhop;

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    public string? Command { get; private set; }
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>
    /// Null means the option was not given, so the code that runs the frames can choose its own
    /// default. A value is at least 1, since PositiveInt refuses zero.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public int? Level { get; private set; }
    public string? Replay { get; private set; }
    public string? RecordAudio { get; private set; }
    public bool Report { get; private set; }

    /// <summary>
    /// Double-dash options in the order typed, repeats included, without --help. The order decides
    /// which misplaced option CheckCombinations names first.
    /// </summary>
    private readonly List<string> _given = new();

    public const string Usage = """
        Usage: emberhop [command] [options]

        Commands:
          (none)               play the game
          validate             check every content file and list the problems (exit 1 if any)
          autoplay             play levels headless with the automatic player

        Options (validate takes only --content; autoplay takes --content, --level and --report):
          --scene NAME         open this scene instead of the build list's first
          --headless           run without a window (with --frames; not with --screenshot)
          --frames N           stop after N frames (headless, or before a screenshot)
          --screenshot PATH    render --frames frames, then write a PNG to PATH and exit
          --data-dir DIR       keep preferences, reports, log and window size under DIR
          --content DIR        read content from DIR instead of the folder beside the program
          --level N            autoplay: play only level N (counting from 1)
          --replay FILE        play a recorded attempt (from the data folder's replays/) again, in the
                               window or with --headless, and check it ends as recorded (exit 1 if not)
          --report             autoplay: also print how forgiving each jump is
          --record-audio PATH  mix every sound the game plays into a 16-bit WAV file at PATH
          --dev                development mode: debug keys and tools
          --help               show this text

        In the window: drag with the mouse (or a finger) to aim, release to jump; or aim with the arrow
        keys, WASD or the left stick and jump with Space, Enter or the gamepad's south button. Esc or Start
        pauses (the pause panel has the settings). F11 switches borderless fullscreen. The window size is
        remembered between runs. Every attempt at a level is recorded under the data folder's replays/.
        With --dev, F9 saves a screenshot in the data folder.
        From the source tree: dotnet run --project src/Emberhop -- --help
        Exit status: 0 done, 1 validation problems, a screenshot or recording not written, or preferences
        that could not be saved, 2 bad arguments, content errors at start-up, no display, a data folder that
        is a file, or another copy of the game using the data folder.

        """;

    /// <summary>
    /// Stops with a FormatException at the first bad argument, even beside a help request: '--help
    /// --bogus' is an error. An option given twice is accepted and its last value wins.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a != "--help") cl._given.Add(a);
            switch (a)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--headless": cl.Headless = true; break;
                case "--dev": cl.Dev = true; break;
                // Value moves i on to the argument it returns, so the loop's own step then passes
                // it. For '--frames 30' at index 0, i becomes 1 here and 2 on the next turn.
                case "--frames": cl.Frames = PositiveInt(a, Value(args, ref i)); break;
                case "--level": cl.Level = PositiveInt(a, Value(args, ref i)); break;
                case "--scene": cl.Scene = Value(args, ref i); break;
                case "--screenshot": cl.Screenshot = Value(args, ref i); break;
                case "--data-dir": cl.DataDir = Value(args, ref i); break;
                case "--content": cl.ContentDir = Value(args, ref i); break;
                case "--replay": cl.Replay = Value(args, ref i); break;
                case "--record-audio": cl.RecordAudio = Value(args, ref i); break;
                case "--report": cl.Report = true; break;
                default:
                    // The order of these tests picks the message. A leftover with a dash is an
                    // option; after one command, a second word is unexpected even if it names a
                    // command; only a first word can be an unknown command.
                    if (a.StartsWith('-')) throw new FormatException($"unknown option '{a}'");
                    if (cl.Command is not null) throw new FormatException($"unexpected argument '{a}'");
                    if (a is not ("validate" or "autoplay")) throw new FormatException($"unknown command '{a}'");
                    cl.Command = a;
                    break;
            }
        }
        // A help request skips these rules, so 'validate --dev --help' still shows the text.
        if (!cl.Help) cl.CheckCombinations();
        return cl;
    }

    // Options a command would silently ignore are refused, so a typo'd intent never passes as done.
    private static readonly string[] ValidateOptions = ["--content"];
    private static readonly string[] AutoplayOptions = ["--content", "--level", "--report"];
    /// <summary>
    /// Lacks only --level and --report among the options Parse knows. An option added to the switch
    /// in Parse must also go into the lists of the commands that take it, or CheckCombinations
    /// refuses it.
    /// </summary>
    private static readonly string[] PlayOptions = ["--scene", "--headless", "--frames", "--screenshot", "--data-dir", "--content", "--dev", "--record-audio", "--replay"];
    // A replay brings its own scene, frames and preferences.
    private static readonly string[] ReplayOptions = ["--replay", "--headless", "--content", "--dev"];

    private void CheckCombinations()
    {
        var allowed = Command switch { "validate" => ValidateOptions, "autoplay" => AutoplayOptions, _ => PlayOptions };
        if (Command is not null && Replay is not null) throw new FormatException($"--replay does not apply to the {Command} command");
        foreach (var option in _given)
        {
            // Needed besides the general test below, because --replay shares the play list:
            // '--replay f --scene x' would pass there and is stopped only here.
            if (Replay is not null && Command is null && Array.IndexOf(ReplayOptions, option) < 0)
                throw new FormatException($"{option} does not apply to --replay (the replay gives the scene, frames and preferences)");
            if (Array.IndexOf(allowed, option) >= 0) continue;
            // Without a command, only --level and --report get this far, which is why the first
            // message can name autoplay.
            throw new FormatException(Command is null
                ? $"{option} only applies to the autoplay command"
                : $"{option} does not apply to the {Command} command");
        }
        if (Headless && Screenshot is not null)
            throw new FormatException("--screenshot needs the window; it cannot be combined with --headless");
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it. A following '--' word counts
    /// as a missing value, so '--scene --dev' fails instead of opening a scene called '--dev'; a
    /// value with a single dash is let through.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{args[i]} needs a value");
        return args[++i];
    }

    /// <summary>
    /// Accepts ASCII digits only, so signs, spaces and separators are refused, while leading zeros
    /// pass: '007' gives 7.
    /// </summary>
    private static int PositiveInt(string option, string text)
    {
        if (text.Length == 0 || !text.All(char.IsAsciiDigit))
            throw new FormatException($"{option} needs a positive whole number, not '{text}'");
        // Only digits are left at this point, so parsing can fail only by overflow: 2147483647
        // passes and 2147483648 does not.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"{option} {text} is too large (at most {int.MaxValue})");
        // Zero passes both tests above and is caught here.
        if (v <= 0) throw new FormatException($"{option} needs a positive whole number, not '{text}'");
        return v;
    }
}
