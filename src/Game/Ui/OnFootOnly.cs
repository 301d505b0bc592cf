using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// Hides its object's text or image while the player rides the train and shows it again on foot:
/// the walking keys of the HUD's legend mean nothing on board, where the train's own key line
/// shows, and the centre dot would sit beside the gun's sight as a second aiming mark. It switches
/// the text or image rather than the object so that it keeps watching the mode.
/// </summary>
public sealed class OnFootOnly : Behaviour
{
    private Component? shown;

    protected override void OnFirstFrame()
    {
        shown = (Component?)GetComponent<UiText>() ?? GetComponent<UiImage>();
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (shown == null) return;
        bool onFoot = PlayState.Now != PlayStage.Riding && GameManager.Instance is not { TrainMode: true };
        if (shown.Enabled != onFoot) shown.Enabled = onFoot;
    }
}
