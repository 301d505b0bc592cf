using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Who may turn what with the mouse and the right stick this frame, as the play state says: the
/// walking view on foot, the roof gun while riding, nothing in a panel, the pause, death or while
/// the player is frozen. The look and the gun ask here so they ask the same question.
/// </summary>
internal static class LookGate
{
    /// <summary>The walking view turns: the player walks about and is not frozen.</summary>
    public static bool OnFoot => PlayState.Now == PlayStage.OnFoot && PlayerController.Instance is not { Frozen: true };

    /// <summary>The roof gun turns: the player rides the train and is not frozen.</summary>
    public static bool Riding => PlayState.Now == PlayStage.Riding && PlayerController.Instance is not { Frozen: true };
}
