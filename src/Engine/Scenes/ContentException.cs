namespace Ironwake.Engine.Scenes;

/// <summary>
/// Broken content: a scene, template, animation or binding file that cannot be used as written.
/// The message names the file, the line and what is wrong.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string problem, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file; Line = line; Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}
