namespace Ironwake.Engine.Tests.Yaml;

/// <summary>A throwaway content root ("…/content") for inline YAML snippets.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string top;

    public TempContent()
    {
        top = Path.Combine(Path.GetTempPath(), "ironwake-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    /// <summary>Writes a file under the content root, e.g. Write("scenes/a.yaml", "...").</summary>
    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(top, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless test host running one scene written inline as YAML, and the content folder it came from.</summary>
public sealed class YamlScene : IDisposable
{
    private readonly TempContent content;

    public YamlScene(string name, string yaml, float frame = 1f / 60f, Action<Ironwake.Engine.Hosting.GameHost>? beforeStart = null)
    {
        YamlFixtures.Ensure();
        content = new TempContent().Write($"scenes/{name}.yaml", yaml);
        Host = TestHost.Create(out _, frame: frame);
        Host.Scenes.AddSource(new Ironwake.Engine.Scenes.Yaml.YamlSceneSource(content.Root));
        beforeStart?.Invoke(Host);
        Assert.True(Host.Start(name), string.Join("\n", Host.Log.RecentLines));
    }

    public Ironwake.Engine.Hosting.GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        content.Dispose();
    }
}
