using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Train;

/// <summary>
/// The desktop keys of the train, from content/input.yaml: "Board" gets on or off, "Drive"
/// starts and stops it, "Fire" shoots the roof gun and "Upgrades" opens and closes the upgrade
/// panel. Each acts once per press, and only where the play state allows it: boarding from
/// beside the train, driving and firing from on board, nothing of this while a window is open
/// or the player is dead. A click that frees the cursor to press an on-screen button does not fire.
/// Sits beside the <see cref="GameManager"/> it drives.
/// </summary>
public sealed class TrainKeys : Behaviour
{
    public const string BoardAction = "Board";
    public const string DriveAction = "Drive";
    public const string FireAction = "Fire";
    public const string UpgradesAction = "Upgrades";

    public const string TooFarMessage = "Walk up to the train to board it";

    /// <summary>How close to the train's middle the player must stand to board it, metres along the ground.</summary>
    public float BoardingDistance = 10f;

    /// <summary>The upgrade panel, so the same key closes it again.</summary>
    [Authored] internal SceneObject? upgradePanel;

    private readonly ActionHandlers handlers = new();

    protected override void OnActivated() => Subscribe();

    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        if (handlers.Any) return;
        var actions = Host?.FindSystem<InputActions>();
        if (actions == null) return;
        Add(actions, BoardAction, Board);
        Add(actions, DriveAction, Drive);
        Add(actions, FireAction, Fire);
        Add(actions, UpgradesAction, Upgrades);
    }

    private void Add(InputActions actions, string name, Action callback) =>
        handlers.Add(this, actions, name, ctx => { if (ctx.Performed) callback(); }, "that train key");

    private void Unsubscribe() => handlers.Clear();

    private static bool PlayerCanAct => PlayerController.Instance is not { Dead: true } and not { Frozen: true };

    /// <summary>Gets off wherever the train is; gets on only from close by.</summary>
    public void Board()
    {
        var game = GameManager.Instance;
        if (game == null || !PlayerCanAct || PlayState.Now is not (PlayStage.OnFoot or PlayStage.Riding)) return;
        if (game.TrainMode)
        {
            game.SetModeWalk();
            return;
        }
        if (!NearTheTrain())
        {
            UIManager.Instance?.ShowMessage(TooFarMessage);
            return;
        }
        game.SetModeTrain();
    }

    public void Drive()
    {
        var game = GameManager.Instance;
        if (game == null || !PlayerCanAct || PlayState.Now != PlayStage.Riding) return;
        game.ToggleTrainMovement();
    }

    public void Fire()
    {
        var game = GameManager.Instance;
        // A free cursor is for pressing on-screen buttons; that click is not a shot.
        if (game == null || !PlayerCanAct || PlayState.Now != PlayStage.Riding || !Host!.Screen.CursorLocked) return;
        game.FireProjectile();
    }

    /// <summary>Opens the upgrade panel over play (its declaration frees the cursor for its buttons), or closes it.</summary>
    public void Upgrades()
    {
        var ui = UIManager.Instance;
        if (ui == null || PlayerController.Instance is { Dead: true }) return;
        if (upgradePanel is { ActiveSelf: true })
        {
            ui.Back();
            return;
        }
        if (PlayState.Now is not (PlayStage.OnFoot or PlayStage.Riding)) return;
        ui.ShowPanelUpgrade();
    }

    /// <summary>The player stands close enough to the train to board it.</summary>
    public bool NearTheTrain()
    {
        var player = PlayerController.Instance;
        var train = RailMover.Instance;
        if (player == null || train == null) return false;
        var d = train.Transform.Position - player.Transform.Position;
        return new Vector2(d.X, d.Z).LengthSquared() <= BoardingDistance * BoardingDistance;
    }
}
