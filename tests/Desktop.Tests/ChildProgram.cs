namespace Ironwake.Desktop.Tests;

/// <summary>Runs a render fixture in its own process, so a crash or a hang in the window cannot take the test runner down.</summary>
public static class ChildProgram
{
    public static int Main(string[] args) => Fixtures.FixtureRunner.Run(args);
}
