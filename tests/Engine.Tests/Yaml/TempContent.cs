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
