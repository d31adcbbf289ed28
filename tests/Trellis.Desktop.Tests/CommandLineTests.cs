/*
 * Tests CommandLine.Parse together with what Program does with its result: ToOptions, which makes
 * the host's options, and Main, which turns errors into exit codes. The calls to Main here all
 * return before a DesktopHost is constructed, because they stop at a bad option, at a replay that
 * cannot be loaded or at --version. Thus no window is needed.
 */
namespace Trellis.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Mixes the "--name value" and "--name=value" spellings. The repeated options must keep both
    /// entries in the order typed, even for the same frame, 5, and ".PNG" must pass as well as
    /// ".png".
    /// </summary>
    [Fact]
    public void Every_option_parses()
    {
        var c = CommandLine.Parse(["--lang", "zh", "--data-dir", "d", "--content-dir", "c", "--window", "800x600", "--fixed-dt", "0.02",
            "--frames", "30", "--screenshot", "3:a.png", "--screenshot=10:out/b.PNG", "--replay", "r.txt", "--seed", "42", "--log-level", "error",
            "--dump-state", "5:s.json", "--dump-state=5:t/u.json", "--frame-stats", "f.csv", "--multisample", "off", "--frame-cache", "off"], out var e)!;
        Assert.Equal("", e);
        Assert.Equal(("zh", "d", "c", 800, 600, 0.02f, 30), (c.Lang, c.DataDir, c.ContentDir, c.WindowWidth, c.WindowHeight, c.FixedDt, c.Frames));
        Assert.Equal([(3, "a.png"), (10, "out/b.PNG")], c.Screenshots);
        Assert.Equal([(5, "s.json"), (5, "t/u.json")], c.StateDumps);
        Assert.Equal(("r.txt", 42UL, Engine.LogLevel.Error), (c.Replay, c.Seed, c.LogLevel));
        Assert.Equal(("f.csv", (bool?)false), (c.FrameStats, c.Multisample));
        // Parse leaves the path as typed; ToOptions makes it absolute against the current folder.
        Assert.Equal(Path.GetFullPath("f.csv"), Program.ToOptions(c, out _).FrameStatsPath);
        Assert.False(Program.ToOptions(c, out _).FrameCache);

        // With only the language given, the rest shows the defaults: a null DataDir falls back to
        // the default folder.
        var o = Program.ToOptions(CommandLine.Parse(["--lang", "zh"], out _)!, out var err);
        Assert.Null(err);
        Assert.Equal("zh-Hans", o.Language);
        Assert.Equal(Engine.AppPaths.DefaultPersistentDir(), o.PersistentDir);
        Assert.Null(o.Multisample); // chosen by the GL driver
        Assert.True(o.FrameCache);
    }

    /// <summary>
    /// Each row is cut at its spaces into arguments, so no value here can contain one. The second
    /// text is only a fragment of the expected message.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--demo", "unknown option '--demo'")]            // the demo and the drawing bench live in bench/
    [InlineData("--bench-pieces 100", "unknown option '--bench-pieces'")]
    [InlineData("--lang fr", "--lang is en or zh")]
    [InlineData("--lang", "--lang needs a value")]
    [InlineData("--frames --lang en", "--frames needs a value")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "the size must be from")]
    [InlineData("--fixed-dt -1", "--fixed-dt is a number")]
    [InlineData("--fixed-dt NaN", "--fixed-dt is a number")]
    [InlineData("--frames 0", "--frames is a whole number")]
    [InlineData("--screenshot 5", "FRAME:PATH")]
    [InlineData("--dump-state 0:a.json", "FRAME:PATH")]
    [InlineData("--dump-state 4:", "FRAME:PATH")]
    [InlineData("--dump-state a.json", "FRAME:PATH")]
    [InlineData("--screenshot 0:a.png", "FRAME:PATH")]
    [InlineData("--screenshot 5:a.jpg", "must end in .png")]
    [InlineData("--seed -3", "--seed is a whole number")]
    [InlineData("--log-level loud", "--log-level is debug, info, warn or error")]
    [InlineData("--multisample 4", "--multisample is on, off or auto")]
    [InlineData("--frame-cache auto", "--frame-cache is on or off")]
    public void Bad_options_say_what_is_wrong_and_exit_2(string args, string message)
    {
        var argv = args.Split(' ');
        Assert.Null(CommandLine.Parse(argv, out var e));
        Assert.Contains(message, e);
        // Console.Error belongs to the whole process, so it is put back in a finally even when the
        // assertion fails.
        var stderr = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try { Assert.Equal(2, Program.Main(argv)); }
        finally { Console.SetError(stderr); }
        Assert.Contains(message, capture.ToString());
    }

    [Fact]
    public void A_replay_that_does_not_parse_is_a_bad_option()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "1 down 5 5\n2 jump\n");
            Assert.Equal(2, Program.Main(["--replay", file]));
            // A missing file raises an IOException, which ToOptions turns into an error text just
            // like a FormatException, hence the same exit code.
            Assert.Equal(2, Program.Main(["--replay", file + ".missing"]));
        }
        finally { File.Delete(file); }
        // A folder once said "Access to the path … is denied".
        Program.ToOptions(CommandLine.Parse(["--replay", Path.GetTempPath()], out _)!, out var error);
        // ToOptions asks Directory.Exists before it tries to load, so a folder gets this message
        // and not a system error.
        Assert.Equal($"replay \"{Path.GetTempPath()}\" is a folder; --replay takes a replay file", error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        foreach (var o in new[] { "--help", "--version", "--lang", "--data-dir", "--content-dir", "--window", "--fixed-dt", "--frames", "--screenshot", "--dump-state", "--replay", "--seed", "--log-level" })
            Assert.Contains(o, CommandLine.Usage);
        // Main prints the version and returns 0 without reaching RunHost.
        Assert.Equal(0, Program.Main(["--version"]));
    }
}
