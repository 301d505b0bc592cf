using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.World;

/// <summary>Walking into it writes a line into the activity log (once) and shows it on the HUD (every time).</summary>
public class LogTrigger : PlayerVolume
{
    [Authored] internal string text = "";

    public override string? ContentProblem() =>
        string.IsNullOrWhiteSpace(text) ? "has no text to write" : base.ContentProblem();

    protected override void PlayerEntered() => GameManager.Instance?.AddToLog(text);
}
