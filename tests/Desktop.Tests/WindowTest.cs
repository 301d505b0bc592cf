using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// What a test that runs the game in the real window holds: the shared display (or why there is
/// none), the test's output, and a folder of its own for data, replays and screenshots, removed
/// when the test ends.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly DisplayFixture display;
    protected readonly ITestOutputHelper output;
    protected readonly string temp;

    protected WindowTest(DisplayFixture display, ITestOutputHelper output, string name)
    {
        this.display = display;
        this.output = output;
        temp = Directory.CreateTempSubdirectory($"ironwake-{name}-").FullName;
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }
}
