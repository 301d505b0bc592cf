/*
 * Checks what the command-line parser makes of an argument array: the defaults, the value of each
 * flag and the message for a wrong one. Faulty lines are tried twice, first on the parser, which
 * throws, and then on the launcher, which must print the same message and return the usage exit
 * code.
 */
using Ironwake.Engine.Hosting;

namespace Ironwake.Engine.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void NoFlagsMeansTheDefaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Null(o.Scene); // the game's first scene
        // Null and not 0, so that a limit which was not given can be told from a number.
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Equal(1f / 60f, o.FrameTime);
        Assert.Null(o.Seed);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        // A value may follow as the next argument or after an equals sign. It may begin with a
        // single dash, as -7 does, whereas a following "--headless" is not taken as a value.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--scene", "Main Menu", "--seconds", "2.5", "--frame-time=0.02", "--seed", "-7",
            "--data-dir", "/tmp/d", "--replay", "r.txt", "--dump", "out.json", "--screenshot", "s.png",
            "--width", "640", "--height=480", "--fullscreen", "--max-fps", "144", "--timings", "--frame-costs",
        });
        Assert.True(o.Headless);
        Assert.Equal("Main Menu", o.Scene);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02f, o.FrameTime);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("r.txt", o.ReplayFile);
        Assert.Equal("out.json", o.DumpFile);
        Assert.Equal("s.png", o.ScreenshotFile);
        Assert.Equal((640, 480), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(144, o.MaxFps);
        Assert.True(o.Timings);
        Assert.True(o.FrameCosts);
        // Parsed on its own because --frames and --seconds exclude each other.
        Assert.Equal(120, CommandLine.Parse(new[] { "--frames", "120" }).Frames);
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
    }

    /// <summary>
    /// An empty value after an equals sign is not the same as a missing one: "--scene" alone needs
    /// a value, while "--scene=" needs a scene name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("stray", "Unexpected argument \"stray\"")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--frames ten", "--frames needs a number of frames; got \"ten\"")]
    [InlineData("--frames -1", "--frames needs a number of frames")]
    [InlineData("--frames 1.5", "--frames needs a number of frames")]
    [InlineData("--seconds -2", "--seconds needs a number of seconds")]
    [InlineData("--seconds NaN", "--seconds needs a number of seconds")]
    [InlineData("--frame-time 0", "--frame-time needs a frame length")]
    [InlineData("--frame-time 0.5", "--frame-time needs a frame length")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--width 0", "--width needs a width")]
    [InlineData("--height 70000", "--height needs a height")]
    [InlineData("--max-fps -30", "--max-fps needs a number of frames a second")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--frames 10 --seconds 2", "not both")]
    [InlineData("--scene=", "--scene needs a scene name")]
    [InlineData("--dump=", "--dump needs a file")]
    public void BadCommandLinesSayWhatIsWrong(string args, string message)
    {
        // Splits at each space, so a case here cannot hold an argument with a space inside.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, ex.Message);

        var err = new StringWriter();
        // Two writers are setup enough, since the launcher gives up on the arguments before it
        // needs a scene or a backend.
        Assert.Equal(GameLauncher.ExitUsage, GameLauncher.Main(args.Split(' '), new LaunchSetup { Out = new StringWriter(), Error = err }));
        Assert.Contains(message, err.ToString());
    }
}
