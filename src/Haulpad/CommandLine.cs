/*
 * Turns the argument array into an options object, or into a single error sentence. Parse walks
 * the arguments once, lets options that need a value pull it from the next argument, and stops at
 * the first mistake. Rules about combinations are checked after the loop, so the order of the
 * options does not matter to them. VersionText stands apart from parsing and reads the assembly's
 * metadata.
 */
using System.Globalization;

namespace Haulpad;

/// <summary>The program's options. Unknown options and bad values are reported, not ignored.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public string? Scene;
    /// <summary>
    /// Null means not given, which stays distinct from the numbers Parse accepts (1 or more).
    /// </summary>
    public int? Frames;
    public string? DataDir;
    public string? Screenshot;
    public bool Windowed, Fullscreen;
    public int? Mode, Level;
    public bool Help;
    /// <summary>Play levels with the autopilot: headless, all fifty or the one --mode/--level names.</summary>
    public bool Prove;
    /// <summary>In the window: the autopilot plays level after level until a key or a click.</summary>
    public bool Demo;
    /// <summary>--quality: the drawing quality for this run, over the stored setting.</summary>
    public Haulpad.Engine.QualityChoice? Quality;
    public bool Version;
    public string? WriteIcon;

    /// <summary>
    /// The ranges in this text repeat the limits passed to TryInt in Parse, and the option names
    /// repeat its cases; change them together.
    /// </summary>
    public const string Usage = """
        Usage: Haulpad [options]
          --headless            run without a window on a simulated clock
          --scene NAME          start in this scene instead of the start-up screen
          --frames N            stop after N frames
          --data-dir DIR        keep progress, settings and logs in DIR
          --mode M --level L    store mode M (1-5) and level L (1-10) as chosen before the first scene loads
          --screenshot PATH     with a window: save a picture after --frames frames (default 10), then exit
          --windowed | --fullscreen
          --prove               with --headless: the autopilot plays all fifty levels (or --mode M --level L)
                                and prints a table; exits non-zero if any is lost
          --demo                in the window: the autopilot plays level after level; a key or click ends it
          --quality Q           drawing quality: low, medium, high or auto (default: auto, which adapts to the machine)
          --version             print the game's version
          --write-icon PATH     write the game's icon as a 256 x 256 PNG file, then exit
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as a value and moves the loop's i past it, so it is not
            // read again as an option. In "--scene --headless" it returns null and leaves i alone,
            // and --scene reports the missing value. A single dash does not stop it: "--frames -5"
            // passes on "-5", which then fails the range check.
            string? Next()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                // Repeating an option is no error: the last value wins, so "--mode 2 --mode 3"
                // leaves Mode at 3.
                case "--headless": o.Headless = true; break;
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--prove": o.Prove = true; break;
                case "--demo": o.Demo = true; break;
                case "--version": o.Version = true; break;
                // The blank test also catches an empty quoted argument, which Next hands over like
                // any other value.
                case "--write-icon": o.WriteIcon = Next(); if (string.IsNullOrWhiteSpace(o.WriteIcon)) { error = "--write-icon needs a file path."; return null; } break;
                case "--scene": o.Scene = Next(); if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name."; return null; } break;
                case "--data-dir": o.DataDir = Next(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; } break;
                case "--screenshot": o.Screenshot = Next(); if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path."; return null; } break;
                case "--frames":
                    // A missing value arrives as null and fails in TryInt, so it gets the same
                    // message as "abc" or 0.
                    if (!TryInt(Next(), 1, int.MaxValue, out var f)) { error = "--frames needs a whole number of frames, 1 or more."; return null; }
                    o.Frames = f; break;
                case "--mode":
                    if (!TryInt(Next(), 1, 5, out var m)) { error = "--mode needs a mode number from 1 to 5."; return null; }
                    o.Mode = m; break;
                case "--quality":
                    // Lower-casing lets "High" match, though option names themselves are
                    // case-sensitive. A missing value stays null through the ?. and ends in the
                    // last arm, like an unknown word.
                    o.Quality = Next()?.ToLowerInvariant() switch
                    {
                        "low" => Haulpad.Engine.QualityChoice.Low,
                        "medium" => Haulpad.Engine.QualityChoice.Medium,
                        "high" => Haulpad.Engine.QualityChoice.High,
                        "auto" => Haulpad.Engine.QualityChoice.Auto,
                        _ => null,
                    };
                    if (o.Quality == null) { error = "--quality needs one of low, medium, high, auto."; return null; }
                    break;
                case "--level":
                    if (!TryInt(Next(), 1, 10, out var l)) { error = "--level needs a level number from 1 to 10."; return null; }
                    o.Level = l; break;
                // Stray words end here too, such as the 6 in "--frames 5 6".
                default:
                    error = $"Unknown option '{a}'. Try --help.";
                    return null;
            }
        }
        // The first broken rule gives the message. Help and Version earn no exemption: "--help
        // --level 3" still returns an error.
        if (o.Windowed && o.Fullscreen) { error = "Choose one of --windowed and --fullscreen."; return null; }
        // Mode alone is accepted; only a level without its mode is refused.
        if (o.Level != null && o.Mode == null) { error = "--level needs --mode too."; return null; }
        if (o.Prove && !o.Headless) { error = "--prove runs headless: add --headless."; return null; }
        if (o.Demo && o.Headless) { error = "--demo plays in the window; leave out --headless (use --prove to play headless)."; return null; }
        if (o.Prove && o.Demo) { error = "Choose one of --prove and --demo."; return null; }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window; leave out --headless."; return null; }
        return o;
    }

    /// <summary>The game's version as built (the project's Version property).</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            // Falls back to the assembly version when the informational attribute is absent, then
            // to a fixed word.
            string v = info ?? asm.GetName().Version?.ToString() ?? "unknown";
            // For example, "1.4.0+abc" is shown as "Haulpad 1.4.0".
            int plus = v.IndexOf('+'); // the source revision the SDK appends
            return "Haulpad " + (plus > 0 ? v[..plus] : v);
        }
    }

    /// <summary>
    /// Both limits are inclusive. Null, non-numeric or overflowing text makes TryParse return false
    /// without throwing. On an out-of-range number v keeps that number, so use v only when the
    /// result is true.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int v)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
}
