/*
 * Turns the words after the program name into one ProgramOptions, or throws CommandLineException
 * with a message for the user. Parse walks the words once from left to right, splits each into a
 * name and an optional value, and fills the options through a switch and small checking helpers.
 * Clashes between options are caught in SetMode or after the loop, so the order of the words does
 * not matter to them. No file is opened here: the result only records what was asked.
 */
using System.Globalization;

namespace Ashgrove;

/// <summary>What the command line asked for.</summary>
internal sealed class ProgramOptions
{
    public bool Help { get; set; }
    public bool Validate { get; set; }
    /// <summary>
    /// Filled only after the validate word; empty then means that no file was named.
    /// </summary>
    public List<string> ValidateFiles { get; } = new();
    /// <summary>
    /// Null means the command line said nothing, which SetMode needs to tell a first choice from a
    /// clash.
    /// </summary>
    public bool? Fullscreen { get; set; }
    /// <summary>
    /// Set together with Height by ParseResolution, so either both have a value or neither does.
    /// </summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool? VSync { get; set; }
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public bool Touch { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public string? Script { get; set; }
    public string? Record { get; set; }
    public string? Replay { get; set; }
    public string? Screenshot { get; set; }
    public bool LogStdout { get; set; }
    public bool Watch { get; set; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no number could stand for "not
    /// given".
    /// </summary>
    public int? Monkey { get; set; }
}

/// <summary>A command line that cannot be run (exit code 2, with the usage text).</summary>
internal sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>Reads the program's command line. Options take their value as the next word or after '='.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: Ashgrove [options]             play
               Ashgrove validate [files...]   check the content files (all of them when none are named)

        Options:
          --windowed | --fullscreen   window mode (windowed by default)
          --resolution WxH            window or screen size in pixels, e.g. 1280x720
          --vsync on|off              wait for the vertical sync (on by default)
          --data-dir DIR              keep options, progress and logs in DIR
          --scene NAME                start in the level NAME
          --touch                     touch controls, played with the mouse
          --headless                  no window, no sound device, a fixed frame time
          --frames N                  stop after N frames
          --script FILE               play the steps of a play script, then stop
          --record FILE               write the input of every frame to FILE
          --replay FILE               play back an input log written with --record, then stop
          --screenshot FILE           save the last frame as a PNG picture
          --log-stdout                also print the log to standard output
          --watch                     reload the running level when a scene or prefab file under content/ is saved
          --monkey SEED               play random input from SEED (100000 frames unless --frames), then report
          --help                      show this text
        """;

    /// <summary>
    /// Must agree with the cases in Parse: a name listed here has a non-null value by the time the
    /// switch runs, which the value! uses rely on. An option left out would be refused when written
    /// with '=' and reach its case with null otherwise.
    /// </summary>
    private static readonly HashSet<string> TakesValue = new(StringComparer.Ordinal)
    {
        "--resolution", "--vsync", "--data-dir", "--scene", "--frames", "--script", "--record", "--replay", "--screenshot",
        "--monkey",
    };

    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        int i = 0;
        // Recognised only as the first word: "--touch validate" ends in an unexpected argument
        // error.
        if (args.Count > 0 && args[0] == "validate")
        {
            o.Validate = true;
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only, so "--scene=a=b" gives the value "a=b". With eq > 2 at
            // least one character must follow the dashes: "--=x" stays whole and ends as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // An option's value is not mistaken for a file name, since the branch below steps over
            // it: "validate --data-dir d f" lists only f.
            if (o.Validate && !arg.StartsWith('-'))
            {
                o.ValidateFiles.Add(arg);
                continue;
            }
            if (TakesValue.Contains(name))
            {
                if (value == null)
                {
                    if (i + 1 >= args.Count) throw new CommandLineException(name + " needs a value");
                    // Takes the next word whatever it starts with, which lets "--monkey -5" pass a
                    // negative seed; moving i keeps that word from being read again as an option.
                    value = args[++i];
                }
            }
            else if (value != null)
            {
                throw new CommandLineException(name + " takes no value");
            }
            switch (name)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--windowed": SetMode(o, false); break;
                case "--fullscreen": SetMode(o, true); break;
                case "--resolution": ParseResolution(o, value!); break;
                case "--vsync":
                    o.VSync = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new CommandLineException("--vsync takes on or off, not '" + value + "'"),
                    };
                    break;
                case "--data-dir": o.DataDir = NonEmpty(name, value!); break;
                case "--scene": o.Scene = NonEmpty(name, value!); break;
                case "--touch": o.Touch = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    // NumberStyles.None allows digits only, so signs, spaces and separators fail,
                    // as does a number too large for long.
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new CommandLineException("--frames takes a whole number of frames of at least 1, not '" + value + "'");
                    o.Frames = n;
                    break;
                case "--script": o.Script = NonEmpty(name, value!); break;
                case "--record": o.Record = NonEmpty(name, value!); break;
                case "--replay": o.Replay = NonEmpty(name, value!); break;
                case "--screenshot": o.Screenshot = NonEmpty(name, value!); break;
                case "--log-stdout": o.LogStdout = true; break;
                case "--watch": o.Watch = true; break;
                case "--monkey":
                    // A leading sign is allowed here, unlike for --frames; a number outside the
                    // int range fails.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var monkeySeed))
                        throw new CommandLineException("--monkey takes a whole number as its seed, not '" + value + "'");
                    o.Monkey = monkeySeed;
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? "unknown option '" + arg + "'" : "unexpected argument '" + arg + "'");
            }
        }
        if (o.Script != null && o.Replay != null) throw new CommandLineException("--script and --replay cannot be used together");
        if (o.Monkey != null && (o.Script != null || o.Replay != null)) throw new CommandLineException("--monkey plays its own input: it cannot be used with --script or --replay");
        return o;
    }

    /// <summary>
    /// Repeating the same mode is accepted; only a different second one throws.
    /// </summary>
    private static void SetMode(ProgramOptions o, bool fullscreen)
    {
        if (o.Fullscreen.HasValue && o.Fullscreen != fullscreen) throw new CommandLineException("--windowed and --fullscreen cannot be used together");
        o.Fullscreen = fullscreen;
    }

    private static void ParseResolution(ProgramOptions o, string value)
    {
        // "1280x720" gives two parts, while "1280" gives one and "1x2x3" three. The length test
        // comes first so that parts[1] is read only when it exists.
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 160 || h < 120 || w > 16384 || h > 16384)
            throw new CommandLineException("--resolution takes WIDTHxHEIGHT in pixels (at least 160x120), not '" + value + "'");
        o.Width = w;
        o.Height = h;
    }

    /// <summary>
    /// Refuses an empty or blank value, as from "--scene="; any other is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string value)
        => string.IsNullOrWhiteSpace(value) ? throw new CommandLineException(name + " needs a value") : value;
}
