/*
 * Turns the process's argument list into one object of typed options, or into a single error text.
 * Parse walks the list once from left to right, fills a fresh instance and returns it only when
 * the whole list was accepted, so a caller never holds a half-filled one. Inside, a bad argument
 * is an ArgumentException, which Parse catches and turns into null and the message. Form and range
 * are checked here but the disk is not touched: paths stay as typed. A repeated option replaces
 * its earlier value, except the two FRAME:PATH options, which add up.
 */
using System.Globalization;
using Trellis.Engine;

namespace Trellis;

/// <summary>The executable's options, as parsed from its arguments.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Defaults named in this text (540x960, seed 1, warn) are written by hand and must be kept in
    /// step with the property initialisers below. The indentation of the closing quotes is cut from
    /// each line.
    /// </summary>
    public const string Usage = """
        Usage: trellis [options]

          --help                 show this help and exit
          --version              show the version and exit
          --lang en|zh           use this language instead of the system's
          --data-dir DIR         persistent data folder (saves, trellis.log);
                                 default $XDG_DATA_HOME/trellis or ~/.local/share/trellis
          --content-dir DIR      packaged content folder; default: content/ beside the executable
          --window WxH           window size in pixels, e.g. 540x960; cut to the monitor and
                                 the graphics driver (default: as it was left, else 540x960
                                 or less to fit the monitor); F11 or Alt+Enter: fullscreen
          --fixed-dt SECONDS     advance the engine clock by exactly this much every frame
          --frames N             quit after N frames
          --screenshot N:PATH    write the image of frame N (from 1) to PATH as PNG; repeatable
          --dump-state N:PATH    write the game's state as JSON at the end of frame N; repeatable
          --replay FILE          play the input events of FILE instead of the mouse
          --seed N               seed of the game's random numbers (default 1)
          --log-level LEVEL      lowest level shown on the console: debug, info, warn (the
                                 default) or error; the log file keeps info and up (debug too
                                 when asked)
          --debug                start with the debug overlay shown: frames per second, the
                                 frame's figures, buttons that load levels and play the
                                 finish and floor animations
          --frame-stats PATH     write one CSV row of frame figures per frame to PATH
          --multisample on|off|auto
                                 4x multisampling; auto (the default) is off on a
                                 software OpenGL renderer, on elsewhere
          --frame-cache on|off   keep a picture of the board's still pieces and copy it
                                 instead of drawing them again (on by default on Linux;
                                 never with multisampling)

        Exit codes: 0 done, 1 failure (no window), 2 bad options,
        3 a requested screenshot was not written.
        """;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>
    /// Null, "en" or "zh" only; Program.ToOptions maps these to the culture names "en-US" and
    /// "zh-Hans".
    /// </summary>
    public string? Lang { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>
    /// Holds even when no size was typed, so the numbers alone cannot tell the default from a typed
    /// 540x960. ToOptions looks at WindowAsked for that before it uses a kept placement.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>--window was given.</summary>
    public bool WindowAsked { get; private set; }
    /// <summary>
    /// Null when the option was not given; otherwise finite, above 0 and at most 1.
    /// </summary>
    public float? FixedDt { get; private set; }
    /// <summary>
    /// Null when the option was not given; otherwise 1 or more.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Kept in the order typed, with frames of 1 or more; the same frame may occur twice.
    /// </summary>
    public List<(int Frame, string Path)> Screenshots { get; } = new();
    public List<(int Frame, string Path)> StateDumps { get; } = new();
    public string? Replay { get; private set; }
    public ulong Seed { get; private set; } = 1;
    /// <summary>Lowest level shown on stderr; the log file keeps every level.</summary>
    public LogLevel LogLevel { get; private set; } = LogLevel.Warn;
    /// <summary>Shows the debug overlay's test buttons.</summary>
    public bool Debug { get; private set; }
    /// <summary>CSV file of per-frame figures.</summary>
    public string? FrameStats { get; private set; }
    /// <summary>4× multisampling forced on or off; null chooses by the GL driver.</summary>
    public bool? Multisample { get; private set; }
    /// <summary>Whether a still picture is kept and copied (see DesktopOptions.FrameCache).</summary>
    public bool FrameCache { get; private set; } = true;

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new CommandLine();
        error = "";
        try
        {
            // Value() below moves i onto the argument it takes, so this loop's own increment then
            // steps past the value.
            for (int i = 0; i < args.Count; i++)
            {
                var a = args[i];
                string? inline = null;
                var eq = a.IndexOf('=');
                // Splits at the first '=' only, so a value may hold more of them:
                // "--screenshot=10:out/b.PNG" becomes the name "--screenshot" and the value
                // "10:out/b.PNG". An argument without the leading dashes is left whole.
                if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
                // Gives the current option's value: the part after '=' if there was one, even when
                // empty, else the next argument, which is thereby used up. Call it once per
                // option, since a second call could take the argument after that.
                string Value()
                {
                    if (inline != null) return inline;
                    // A following "--name" counts as the next option, so "--frames --lang en" says
                    // that --frames needs a value. A single dash passes, which lets "--fixed-dt
                    // -1" reach its own range message. A value that starts with two dashes has to
                    // be given with '='.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value");
                    return args[++i];
                }
                switch (a)
                {
                    case "--help" or "-h": o.Help = true; break;
                    case "--version": o.Version = true; break;
                    case "--debug": o.Debug = true; break;
                    case "--lang":
                        var lang = Value();
                        o.Lang = lang is "en" or "zh" ? lang : throw new ArgumentException($"--lang is en or zh, not '{lang}'");
                        break;
                    // NonEmpty matters for "--data-dir=", where Value() returns an empty text
                    // without complaint.
                    case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                    case "--content-dir": o.ContentDir = NonEmpty(a, Value()); break;
                    case "--window":
                        var w = Value();
                        // Lower-casing lets "800X600" split as well; "800x600x2" gives three parts
                        // and is refused.
                        var parts = w.ToLowerInvariant().Split('x');
                        if (parts.Length != 2 || !TryInt(parts[0], out var ww) || !TryInt(parts[1], out var wh))
                            throw new ArgumentException($"--window is WIDTHxHEIGHT, e.g. 540x960, not '{w}'");
                        // Both limits are inclusive, and each side is checked on its own.
                        if (ww < Desktop.DesktopOptions.MinWidth || wh < Desktop.DesktopOptions.MinHeight || ww > 16384 || wh > 16384)
                            throw new ArgumentException($"--window {w}: the size must be from {Desktop.DesktopOptions.MinWidth}x{Desktop.DesktopOptions.MinHeight} to 16384x16384");
                        (o.WindowWidth, o.WindowHeight) = (ww, wh);
                        o.WindowAsked = true;
                        break;
                    case "--fixed-dt":
                        var d = Value();
                        // The invariant culture reads "0.02" alike under every system language.
                        // TryParse accepts "NaN", and NaN fails no comparison with 0 or 1, so
                        // IsFinite has to catch it.
                        if (!float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                            throw new ArgumentException($"--fixed-dt is a number of seconds above 0 and at most 1, not '{d}'");
                        o.FixedDt = dt;
                        break;
                    case "--frames":
                        var f = Value();
                        // The throw sits inside the expression, so nothing is assigned on failure:
                        // "0" parses but fails n > 0, and "-1" does not parse at all.
                        o.Frames = TryInt(f, out var n) && n > 0 ? n : throw new ArgumentException($"--frames is a whole number of 1 or more, not '{f}'");
                        break;
                    case "--screenshot":
                        var s = Value();
                        var colon = s.IndexOf(':');
                        // A colon at -1 is missing, at 0 leaves no frame number, and at the last
                        // place leaves no path. Only the first colon splits, so the path may hold
                        // others: "3:C:/a.png" is frame 3 and "C:/a.png".
                        if (colon <= 0 || !TryInt(s[..colon], out var sf) || sf < 1 || colon == s.Length - 1)
                            throw new ArgumentException($"--screenshot is FRAME:PATH with FRAME 1 or more, not '{s}'");
                        var path = s[(colon + 1)..];
                        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--screenshot writes PNG: the path must end in .png, not '{path}'");
                        o.Screenshots.Add((sf, path));
                        break;
                    case "--dump-state":
                        var ds = Value();
                        var dc = ds.IndexOf(':');
                        if (dc <= 0 || !TryInt(ds[..dc], out var df) || df < 1 || dc == ds.Length - 1)
                            throw new ArgumentException($"--dump-state is FRAME:PATH with FRAME 1 or more, not '{ds}'");
                        // Same FRAME:PATH rule as for screenshots, but with no demand on the
                        // file's ending.
                        o.StateDumps.Add((df, ds[(dc + 1)..]));
                        break;
                    case "--replay": o.Replay = NonEmpty(a, Value()); break;
                    case "--frame-stats": o.FrameStats = NonEmpty(a, Value()); break;
                    case "--seed":
                        var sd = Value();
                        // Parsed as ulong, so seeds beyond the int range work; a sign or an
                        // overflow is refused.
                        o.Seed = ulong.TryParse(sd, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException($"--seed is a whole number of 0 or more, not '{sd}'");
                        break;
                    case "--log-level":
                        var l = Value();
                        o.LogLevel = l switch
                        {
                            "debug" => LogLevel.Debug,
                            "info" => LogLevel.Info,
                            "warn" => LogLevel.Warn,
                            "error" => LogLevel.Error,
                            _ => throw new ArgumentException($"--log-level is debug, info, warn or error, not '{l}'"),
                        };
                        break;
                    case "--multisample":
                        var ms = Value();
                        // "auto" gives null, the same as leaving the option out, so a later
                        // "--multisample auto" undoes an earlier "on".
                        o.Multisample = ms switch
                        {
                            "on" => true,
                            "off" => false,
                            "auto" => null,
                            _ => throw new ArgumentException($"--multisample is on, off or auto, not '{ms}'"),
                        };
                        break;
                    case "--frame-cache":
                        var fc = Value();
                        o.FrameCache = fc switch
                        {
                            "on" => true,
                            "off" => false,
                            _ => throw new ArgumentException($"--frame-cache is on or off, not '{fc}'"),
                        };
                        break;
                    // Reports args[i] and not a, so that the text after '=' is shown too. Value()
                    // has not run here, so i still points at the offending argument. Words without
                    // dashes also end up here, as no positional arguments are taken.
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (ArgumentException e)
        {
            // The first bad argument ends the parse, and later ones go unreported. The exceptions
            // are made without a parameter name, so Message is exactly the text given. Other
            // exception types pass through to the caller.
            error = e.Message;
            return null;
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: "-5", "+5", " 5" and "1,000" fail, as does anything
    /// above 2147483647. A success is therefore never negative, but it may be 0, which callers must
    /// check.
    /// </summary>
    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
    static string NonEmpty(string option, string v) => v.Length > 0 ? v : throw new ArgumentException($"{option} needs a value");
}
