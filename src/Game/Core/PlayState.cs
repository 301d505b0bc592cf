using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Core;

/// <summary>Where the player is in the game, from the most binding down.</summary>
public enum PlayStage
{
    /// <summary>Walking about: the on-foot controls answer.</summary>
    OnFoot,
    /// <summary>On board the train: the train's controls answer, the walking ones do not.</summary>
    Riding,
    /// <summary>A panel is open over a world that keeps running (the inventory, the log, the upgrades).</summary>
    InPanel,
    /// <summary>The in-game menu is open or the window lost focus: game time stands still.</summary>
    Paused,
    /// <summary>The player died: only the death menu answers.</summary>
    Dead,
}

/// <summary>
/// The one place that decides who may act. It reads the facts others own (riding, the open
/// panel, death, the window's focus), works out the stage, and switches the input maps of
/// content/input.yaml, the cursor lock and the pause to suit it. Everyone else asks it
/// (<see cref="MayWalk"/>, <see cref="MayLookOnFoot"/>, <see cref="MayDrive"/>) rather than
/// working the answer out again. Sits beside the game manager.
/// </summary>
public sealed class PlayState : Behaviour
{
    public const string OnFootMap = "on-foot";
    public const string TrainMap = "train";
    public const string MenuMap = "menu";
    public const string AlwaysMap = "always";
    public const string FreeCursorAction = "FreeCursor";

    private static readonly string[] OnFootMaps = { OnFootMap, AlwaysMap };
    private static readonly string[] TrainMaps = { TrainMap, AlwaysMap };
    private static readonly string[] MenuMaps = { MenuMap, AlwaysMap };

    /// <summary>The play state of the game running on this thread (each host has its own).</summary>
    public static PlayState? Instance => GameHost.Current?.Singletons.Get<PlayState>();

    private InputActions? actions;
    private readonly ActionHandlers handlers = new();
    private bool applied;
    private UiPanel? appliedPanel;
    private bool cursorFreedByPlayer;
    private bool wasFocused = true;
    private bool leaving;

    /// <summary>The stage as last worked out.</summary>
    public PlayStage Stage { get; private set; } = PlayStage.OnFoot;

    /// <summary>The panel on top of the UI, null on the HUD.</summary>
    public UiPanel? Panel { get; private set; }

    /// <summary>The player's own walking, jumping, using and torch.</summary>
    public bool MayWalk => Stage == PlayStage.OnFoot;

    /// <summary>Turning the on-foot view: never from the train, a panel, the pause or death.</summary>
    public bool MayLookOnFoot => Stage == PlayStage.OnFoot;

    /// <summary>Driving, firing and aiming the train's gun.</summary>
    public bool MayDrive => Stage == PlayStage.Riding;

    /// <summary>Game time stands still.</summary>
    public bool Paused => Stage == PlayStage.Paused;

    /// <summary>A panel that stops the player (every one but the HUD and the death menu) is open.</summary>
    public bool WindowUp => Panel is { StopsThePlayer: true };

    protected override void OnCreated()
    {
        Host!.Singletons.Publish(this);
        actions = Host.FindSystem<InputActions>();
    }

    protected override void OnActivated()
    {
        if (handlers.Any || actions == null) return;
        handlers.Add(this, actions, FreeCursorAction, ctx => { if (ctx.Performed) ToggleCursor(); }, "freeing the cursor with a click");
    }

    protected override void OnDeactivated() => handlers.Clear();

    protected override void OnDestroyed()
    {
        handlers.Clear();
        // The next scene starts with time running, whatever this one was doing.
        if (Host != null) Host.Time.Scale = 1f;
        Host?.Singletons.Withdraw(this);
    }

    /// <summary>The scene is being left (quitting to the menu): time runs again so the fade can play.</summary>
    public void Leave()
    {
        leaving = true;
        Refresh();
    }

    /// <summary>The scene could not be left after all (the next one would not open): the menu pauses again.</summary>
    public void Stay()
    {
        leaving = false;
        Refresh();
    }

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        bool focused = Host!.Screen.Focused;
        // Looking away from the window pauses the game: it waits in the menu until the player resumes.
        if (wasFocused && !focused && Stage is not (PlayStage.Dead or PlayStage.Paused))
            UIManager.Instance?.ShowPanelMainMenu();
        wasFocused = focused;
        Refresh();
    }

    /// <summary>Works the stage out again and, when it or the open panel changed, applies maps, cursor and pause.</summary>
    public void Refresh()
    {
        var panel = UIManager.Instance?.OpenPanel;
        var stage = WorkOutStage(panel);
        if (applied && stage == Stage && panel == appliedPanel) return;
        bool panelChanged = panel != appliedPanel || !applied;
        Stage = stage;
        Panel = panel;
        appliedPanel = panel;
        applied = true;
        SwitchMaps();
        // The pause stops game time through the engine: the world, its calls, routines,
        // animation and sounds stand still; the UI, input and the wall clock go on.
        Host!.Time.Scale = Stage == PlayStage.Paused ? 0f : 1f;
        if (panelChanged) ApplyCursor();
    }

    /// <summary>The HUD came up: the cursor locks again, whatever the player had freed it for.</summary>
    internal void OnHudShown()
    {
        cursorFreedByPlayer = false;
        Refresh();
        ApplyCursor();
    }

    private PlayStage WorkOutStage(UiPanel? panel)
    {
        var stage = WorkOut(panel, Host!.Screen.Focused);
        // Leaving from the pause: the menu may still show, but the fade needs time to run.
        return leaving && stage == PlayStage.Paused ? PlayStage.InPanel : stage;
    }

    /// <summary>
    /// The stage now, for everyone who needs to know who may act. A scene without a play state
    /// (a small test scene) gets the same answer worked out from the same facts.
    /// </summary>
    public static PlayStage Now => Instance is { IsCreated: true, applied: true } p ? p.Stage : WorkOut(UIManager.Instance?.OpenPanel, focused: true);

    private static PlayStage WorkOut(UiPanel? panel, bool focused)
    {
        var ui = UIManager.Instance;
        if (PlayerController.Instance is { Dead: true } || ui is { DeathMenuUp: true }) return PlayStage.Dead;
        if (panel is { PausesPlay: true } || !focused) return PlayStage.Paused;
        if (panel is { StopsThePlayer: true } || (panel == null && ui is { WindowUp: true })) return PlayStage.InPanel;
        if (GameManager.Instance is { TrainMode: true }) return PlayStage.Riding;
        return PlayStage.OnFoot;
    }

    private void SwitchMaps()
    {
        actions?.SetActiveMaps(Stage switch
        {
            PlayStage.OnFoot => OnFootMaps,
            PlayStage.Riding => TrainMaps,
            _ => MenuMaps,
        });
    }

    private void ApplyCursor()
    {
        var screen = Host!.Screen;
        switch (Panel?.Cursor)
        {
            case null: screen.CursorLocked = Stage is PlayStage.OnFoot or PlayStage.Riding && !cursorFreedByPlayer; break;
            case CursorPolicy.Free: screen.CursorLocked = false; break;
            case CursorPolicy.Locked: screen.CursorLocked = true; break;
            case CursorPolicy.Keep: break;
        }
    }

    /// <summary>
    /// The right mouse button frees a locked cursor (to press an on-screen button) and locks a
    /// free one. A panel that needs the pointer keeps it free: locking it there would leave a menu
    /// nobody can point at.
    /// </summary>
    public void ToggleCursor()
    {
        if (Panel is { Cursor: not (CursorPolicy.Keep or CursorPolicy.Locked) }) return;
        var screen = Host!.Screen;
        screen.CursorLocked = !screen.CursorLocked;
        cursorFreedByPlayer = !screen.CursorLocked;
    }
}
