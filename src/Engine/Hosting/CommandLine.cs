/*
 * Turns the argument list into a LaunchOptions, or throws a CommandLineException whose message
 * names what is wrong. Parse walks the arguments once, splits "--flag=value", and sends each flag
 * to a switch case that stores its value. The local functions Value and NoValue decide whether a
 * flag may or must have a value; WholeNumber, Number and Path then check the text. Rules that
 * concern two flags together are checked after the walk.
 */
using System.Globalization;

namespace Ironwake.Engine.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public const float DefaultFrameTime = 1f / 60f;

    public bool Help { get; set; }
    public bool Headless { get; set; }
    /// <summary>The scene --scene named, or null: then the run starts in the first of the game's first scenes that exists.</summary>
    public string? Scene { get; set; }

    /// <summary>Whether --scene was given.</summary>
    public bool SceneGiven => Scene != null;
    /// <summary>
    /// Null means no frame limit was given. Parse lets at most one of Frames and Seconds be set.
    /// </summary>
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    /// <summary>
    /// Null when --seed is absent, which keeps "not given" distinct from an explicit seed of 0.
    /// </summary>
    public int? Seed { get; set; }
    public string? DataDirectory { get; set; }
    public string? ReplayFile { get; set; }
    public string? DumpFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>The window's frame cap from --max-fps; 0 leaves the frame rate to the display.</summary>
    public int MaxFps { get; set; }

    /// <summary>Whether --timings asked for the start-up's steps to be timed and printed at the end.</summary>
    public bool Timings { get; set; }

    /// <summary>Whether --frame-costs asked for the frames after the first to be timed stage by stage and printed at the end.</summary>
    public bool FrameCosts { get; set; }

    /// <summary>Whether --width or --height was given; without them the window keeps the size the player left it at.</summary>
    public bool SizeGiven { get; set; }
}

/// <summary>A command line that cannot be run as written; the message says why.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>
/// Parses the flags of the executable. Every flag that takes a value accepts it as the next
/// argument or after "=" (<c>--frames 120</c>, <c>--frames=120</c>).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new flag needs an entry in both, and a
    /// changed default or limit must be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: Ironwake [options]

          --headless          run without a window (fixed frame time, repeatable wall clock)
          --scene NAME        start in this scene instead of the game's first one
          --frames N          stop after N frames
          --seconds S         stop after S seconds of game time
          --frame-time SEC    length of a headless frame in seconds (default 1/60, at most 0.25)
          --seed N            seed of the random numbers (headless runs use 1 unless told)
          --data-dir DIR      keep settings, saves, screenshots and the log in DIR
          --replay FILE       play timed input, clicks and calls from FILE
          --dump FILE         write the game's state as JSON to FILE after the run
          --screenshot FILE   write the last frame as a PNG to FILE after the run
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --fullscreen        fill the screen
          --max-fps N         hold the window to at most N frames a second (0: as the display allows)
          --timings           print how long each step of the start-up took, when the run ends
          --frame-costs       print where the frames' time went (stages, systems, behaviours) at the end
          --help              show this text

        Exit codes: 0 normal end, 1 the first scene could not load or an output could not be
        written, 2 a bad command line or replay file.
        """;

    /// <summary>
    /// Stops at the first bad argument by throwing, so a caller never gets half-read options. An
    /// empty list gives the defaults. --help does not end the walk: a bad argument after it still
    /// throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag = arg;
            string? inline = null;
            // Only the first "=" splits, so "--data-dir=a=b" yields "a=b". With eq > 2 at least
            // one character must follow the dashes; "--=x" stays whole and ends up as an unknown
            // option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // An inline value wins even when empty, so callers check for that themselves.
            // Otherwise the next argument is taken unless it looks like a flag: "--scene
            // --headless" reports a missing value instead of swallowing --headless. A single dash
            // passes, which lets "--seed -5" work; a value that starts with two dashes has to be
            // given after "=".
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"{flag} needs a value.");
                // Advances the loop's own index, so the value is not read again as a flag on the
                // next turn. Call Value only once per flag.
                return args[++i];
            }

            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{flag} takes no value.");
            }

            // A flag given twice is not an error; the later value overwrites the earlier one.
            switch (flag)
            {
                case "--help" or "-h" or "-?": NoValue(); o.Help = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--timings": NoValue(); o.Timings = true; break;
                case "--frame-costs": NoValue(); o.FrameCosts = true; break;
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene.Length == 0) throw new CommandLineException("--scene needs a scene name.");
                    break;
                case "--frames": o.Frames = WholeNumber(flag, Value(), 0, long.MaxValue, "a number of frames"); break;
                case "--seconds": o.Seconds = Number(flag, Value(), 0, 1e9, "a number of seconds from 0"); break;
                case "--frame-time":
                    {
                        // The text is kept because the check below quotes it. Number's range
                        // includes both ends, so 0 gets past it and has to be refused separately.
                        var v = Value();
                        var t = Number(flag, v, 0, 0.25, "a frame length in seconds, above 0 and at most 0.25");
                        if (t <= 0) throw new CommandLineException($"{flag} needs a frame length in seconds, above 0 and at most 0.25; got \"{v}\".");
                        o.FrameTime = (float)t;
                        break;
                    }
                // The range is checked as a long first, so the cast cannot wrap: 2147483648 is
                // refused rather than becoming negative.
                case "--seed": o.Seed = (int)WholeNumber(flag, Value(), int.MinValue, int.MaxValue, "a whole number (32-bit)"); break;
                case "--data-dir": o.DataDirectory = Path(flag, Value()); break;
                case "--replay": o.ReplayFile = Path(flag, Value()); break;
                case "--dump": o.DumpFile = Path(flag, Value()); break;
                case "--screenshot": o.ScreenshotFile = Path(flag, Value()); break;
                // Either dimension alone sets SizeGiven, and the other keeps its default: "--width
                // 1920" gives 1920 by 720.
                case "--width": o.SizeGiven = true; o.Width = (int)WholeNumber(flag, Value(), 1, 16384, "a width in pixels from 1 to 16384"); break;
                case "--max-fps": o.MaxFps = (int)WholeNumber(flag, Value(), 0, 1000, "a number of frames a second from 0 to 1000"); break;
                case "--height": o.SizeGiven = true; o.Height = (int)WholeNumber(flag, Value(), 1, 16384, "a height in pixels from 1 to 16384"); break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"Unknown option \"{flag}\". Run with --help to see the options."
                        : $"Unexpected argument \"{arg}\". Run with --help to see the options.");
            }
        }
        // Checked after the loop so that the order of the two flags does not matter.
        if (o.Frames != null && o.Seconds != null)
            throw new CommandLineException("Give --frames or --seconds, not both.");
        return o;
    }

    /// <summary>
    /// Both ends of the range are allowed. Only digits and a leading sign parse, so "1e3", "1,000"
    /// and "12.0" are refused, and a number too big for a long fails with the same message.
    /// </summary>
    private static long WholeNumber(string flag, string text, long min, long max, string what)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"{flag} needs {what}; got \"{text}\".");
        return v;
    }

    /// <summary>
    /// Accepts exponents such as "1e-3" and always uses a point for decimals, whatever the
    /// machine's culture; "0,5" is refused. The IsFinite test is needed for NaN, which compares
    /// false against both limits and would otherwise pass.
    /// </summary>
    private static double Number(string flag, string text, double min, double max, string what)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
            throw new CommandLineException($"{flag} needs {what}; got \"{text}\".");
        return v;
    }

    /// <summary>
    /// Refuses only blank text, as from "--dump=". Whether the file or folder exists is not checked
    /// here, and the text is returned untrimmed.
    /// </summary>
    private static string Path(string flag, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new CommandLineException($"{flag} needs a file or folder name.");
        return text;
    }
}
