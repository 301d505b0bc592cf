namespace Ironwake.Desktop.Tests;

/// <summary>Runs a fixture in its own process, so a crash or a hang in the window cannot take the test runner down.</summary>
public static class ChildProgram
{
    /// <summary>The first argument that sends the run to the UI, input and sound fixtures.</summary>
    public const string IoSwitch = "--io";

    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == IoSwitch ? Fixtures.IoFixtureRunner.Run(args[1..]) : Fixtures.FixtureRunner.Run(args);
}
