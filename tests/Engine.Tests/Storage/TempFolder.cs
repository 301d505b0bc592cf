/*
 * Gives a test its own folder on disk and starts headless hosts that keep their files in it.
 * Several hosts can be started on one folder in turn, which is how tests play out a restart; the
 * caller disposes them.
 */
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run at the same time apart. System.IO.Path is written in
        // full because this class has a Path property.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironwake-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>A headless host keeping its files in <paramref name="dataDir"/>, on a fixed clock, running <paramref name="scene"/> when given.</summary>
    public static GameHost FileHost(string dataDir, CodeSceneSource? scenes = null, string? scene = null, int width = 64, int height = 48)
    {
        var host = new GameHost(new HeadlessBackend(1f / 60f, width, height), new HostOptions
        {
            Seed = 1,
            Clock = new ManualWallClock(),
            RethrowBehaviourErrors = true,
            LogToStandardError = false,
            UseFiles = true,
            DataDirectory = dataDir,
        });
        scenes ??= new CodeSceneSource();
        // A source passed in by the caller gains this scene too, unless it already has one of that
        // name.
        if (!scenes.Has("Empty")) scenes.Add("Empty", () => Array.Empty<SceneObject>());
        host.Scenes.AddSource(scenes);
        Assert.True(host.Start(scene ?? "Empty"));
        return host;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open must not fail a test that passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
