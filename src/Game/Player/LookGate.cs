using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Who may turn what with the mouse and the right stick this frame: the walking view on foot,
/// the roof gun while riding, nothing while the player is frozen. Kept in this one place so the
/// look and the gun ask the same question.
/// </summary>
internal static class LookGate
{
    /// <summary>The walking view turns: the player is not frozen and not on the train.</summary>
    public static bool OnFoot => PlayerController.Instance is not { Frozen: true } && GameManager.Instance is not { TrainMode: true };

    /// <summary>The roof gun turns: the player rides the train and is not frozen.</summary>
    public static bool Riding => GameManager.Instance is { TrainMode: true } && PlayerController.Instance is not { Frozen: true };
}
