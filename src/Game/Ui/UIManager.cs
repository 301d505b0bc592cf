using Ironwake.Engine.Hosting;
using System.Globalization;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Ui;

/// <summary>
/// The one UI controller of a game scene. It keeps exactly one of its panels showing (the HUD,
/// the lore page, the inventory, the code entry, the in-game menu, the death menu, the log, the
/// upgrade panel, the reward panel and the two options pages), sets the cursor lock each panel wants, answers the keys
/// that open and close panels, fills the inventory grid and the log list each time they open,
/// shows HUD messages, switches the blood overlay and carries out the in-game buttons.
/// Every reference below is wired by the UI rig (content/templates/Ui/Game UI.yaml).
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>The UIManager of the game running on this thread (each host has its own).</summary>
    public static UIManager? Instance => GameHost.Current?.Singletons.Get<UIManager>();

    /// <summary>At most this many log entries are listed, newest first.</summary>
    public const int LogEntriesShown = LogPanel.EntriesShown;

    public const string ItemTemplateFolder = InventoryPanel.ItemTemplateFolder;
    public const string LoreFolder = LorePanel.LoreFolder;
    public const string AppearTrigger = "Appear";
    public const string BloodFlag = "On";
    public const string UpgradeScrapFormat = UpgradePanel.ScrapFormat;

    // Set by the UI rig, not by code. Each panel declares its own first control (UiPanel); the
    // first-element fields stay for scenes that name them.
#pragma warning disable CS0649, CS0169
    [Authored] private Animator? bloodOverlay;
    [Authored] private UiText? labelHUDMessage;
    [Authored] private SceneObject? panelGameHUD;
    [Authored] private SceneObject? panelLore;
    [Authored] private SceneObject? panelInventory;
    [Authored] private SceneObject? panelCode;
    [Authored] private SceneObject? panelMainMenu;
    [Authored] private SceneObject? panelDeathMenu;
    [Authored] private SceneObject? panelLog;
    [Authored] private SceneObject? panelRightClick;
    [Authored] private SceneObject? panelUpgrade;
    [Authored] private SceneObject? panelReward;
    [Authored] private SceneObject? panelOptions;
    [Authored] private SceneObject? panelMoreOptions;
    [Authored] private SceneObject? firstElementLore;
    [Authored] private SceneObject? firstElementInventory;
    [Authored] private SceneObject? firstElementCode;
    [Authored] private SceneObject? firstElementMainMenu;
    [Authored] private SceneObject? firstElementDeathMenu;
    [Authored] private SceneObject? firstElementLog;
    [Authored] private UiTextInput? inputCode;
#pragma warning restore CS0649, CS0169

    private Interactable? currentInteractable;
    private Animator? messageAnimation;
    private UiSystem? ui;
    private readonly ActionHandlers handlers = new();

    // The panels over the HUD, the one showing last. Closing one shows what it was opened from.
    private readonly List<SceneObject> stack = new();

    // The control each covered panel had selected when something opened over it: uncovered again
    // (Back), the panel goes back to it, so the pause menu returns to "Options", not "Resume".
    private readonly Dictionary<SceneObject, SceneObject> cameFrom = new();

    public const string PauseAction = "Pause";
    public const string InventoryAction = "Inventory";
    public const string LogAction = "Log";
    public const string ConfirmAction = "Confirm";

    /// <summary>True while a window that stops the player is open: every managed panel but the HUD and the death menu.</summary>
    public bool WindowUp => OpenPanel is { StopsThePlayer: true } || (OpenPanel == null && Top != null && Top != panelDeathMenu);

    public bool CodeUp => IsActive(panelCode);

    /// <summary>The death menu is up; it stays up until the scene is left.</summary>
    public bool DeathMenuUp => panelDeathMenu != null && Top == panelDeathMenu;

    /// <summary>The quest whose code is being typed; only set while the code panel is open.</summary>
    public Interactable? CurrentInteractable => currentInteractable;

    /// <summary>The declaration of the panel showing over the HUD, or null on the HUD.</summary>
    public UiPanel? OpenPanel => Top?.GetComponent<UiPanel>();

    private SceneObject? Top => stack.Count > 0 ? stack[^1] : null;

    protected override void OnCreated()
    {
        Host!.Singletons.Publish(this);
        ui = Host!.FindSystem<UiSystem>();
        // The message's animator sits on the label, or on a strip around it that fades as one.
        var label = labelHUDMessage?.Object;
        messageAnimation = label?.GetComponent<Animator>() ?? label?.Parent?.GetComponent<Animator>();
        ReportMissingReferences();
    }

    protected override void OnActivated()
    {
        var actions = Host?.FindSystem<InputActions>();
        if (handlers.Any || actions == null) return;
        handlers.Add(this, actions, PauseAction, ctx => { if (ctx.Performed) PausePressed(); }, "the menu key");
        handlers.Add(this, actions, InventoryAction, ctx => { if (ctx.Performed) TogglePanelInventory(); }, "the inventory key");
        handlers.Add(this, actions, LogAction, ctx => { if (ctx.Performed) TogglePanelLog(); }, "the log key");
        handlers.Add(this, actions, ConfirmAction, ctx => { if (ctx.Performed) Confirm(); }, "confirming a code with Enter");
    }

    protected override void OnDeactivated() => handlers.Clear();

    protected override void OnDestroyed()
    {
        handlers.Clear();
        Host?.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        ShowPanelGameHUD();
        // Settings the game had to reset are news the player should see, not only the log.
        if (Host!.Settings.TakeDamagedNotice() is { } notice) ShowMessage(notice);
    }

    /// <summary>Enter in the code panel tries the code, unless a selected control (the Try button itself) takes the key.</summary>
    private void Confirm()
    {
        if (!IsActive(panelCode)) return;
        if (ui != null && ui.Selection.HasLiveSelection && ui.Selection.SelectedControl is { IsShown: true, IsInteractable: true }) return;
        currentInteractable?.Use();
    }

    /// <summary>The menu key: closes whatever panel is open (back to where it came from), opens the menu over the HUD.</summary>
    private void PausePressed()
    {
        if (PlayerIsDead) return;
        var top = Top;
        if (top != null && top != panelMainMenu) Back();
        else ToggleMainMenu();
    }

    // ---- show operations ----

    public void ShowPanelGameHUD()
    {
        stack.Clear();
        ShowTop();
    }

    public void ShowPanelLore(string loreName)
    {
        Open(panelLore);
        panelLore?.GetComponent<LorePanel>()?.ShowPage(loreName);
    }

    /// <summary>The inventory, its tiles made afresh (the panel fills itself when it shows).</summary>
    public void ShowPanelInventory() => Open(panelInventory);

    public void ShowPanelCode(Interactable interactable)
    {
        Open(panelCode);
        currentInteractable = interactable;
    }

    public void ShowPanelMainMenu() => Open(panelMainMenu);

    public void ShowPanelDeathMenu()
    {
        stack.Clear();
        panelRightClick?.SetActive(false);
        Open(panelDeathMenu);
        GameManager.Instance?.HideMobileControls();
    }

    /// <summary>The log, newest entries first (the panel lists them when it shows).</summary>
    public void ShowPanelLog() => Open(panelLog);

    /// <summary>The upgrade panel with the current scrap count.</summary>
    public void ShowPanelUpgrade() => Open(panelUpgrade);

    /// <summary>The offer of extra scrap.</summary>
    public void ShowPanelReward() => Open(panelReward);

    /// <summary>The front end's first options page (volume, field of view, sensitivity, graphics), over the paused game.</summary>
    public void ShowPanelOptions() => Open(panelOptions);

    /// <summary>The second options page (the window, brightness, the look, captions), opened from the first.</summary>
    public void ShowPanelMoreOptions() => Open(panelMoreOptions);

    // ---- toggles ----

    /// <summary>Opens or closes the in-game menu; the death menu ignores it.</summary>
    public void ToggleMainMenu()
    {
        if (PlayerIsDead) return;
        if (Top == panelMainMenu && panelMainMenu != null) Back(); else ShowPanelMainMenu();
    }

    /// <summary>Opens or closes the inventory; the death menu stays up whatever is pressed.</summary>
    public void TogglePanelInventory()
    {
        if (PlayerIsDead) return;
        if (Top == panelInventory && panelInventory != null) Back(); else ShowPanelInventory();
    }

    public void TogglePanelLog()
    {
        if (PlayerIsDead) return;
        if (Top == panelLog && panelLog != null) Back(); else ShowPanelLog();
    }

    /// <summary>Frees a locked cursor and locks a free one; no panel changes. A panel that needs the pointer keeps it free.</summary>
    public void ToggleRightClickMenu()
    {
        var play = PlayState.Instance;
        if (play != null) play.ToggleCursor();
        else Host!.Screen.CursorLocked = !Host.Screen.CursorLocked;
    }

    private bool PlayerIsDead => DeathMenuUp || PlayerController.Instance is { Dead: true };

    // ---- HUD ----

    public void ToggleBloodOverlay(bool on) => bloodOverlay?.SetBool(BloodFlag, on);

    /// <summary>Returns to the HUD and shows one line there; its animation decides how long it stays. Nothing replaces the death menu.</summary>
    /// <summary>
    /// A passing word that must not take over the screen (a screenshot's file name): on the HUD it
    /// shows like any message; over an open panel (the pause menu, the log) it is left to the log,
    /// since a message would close the panel and, for the pause menu, start the world again.
    /// </summary>
    public void ShowNotice(string message)
    {
        if (Top != null) return;
        ShowMessage(message);
    }

    public void ShowMessage(string message)
    {
        // The death menu stays up: retrying must always be there.
        if (PlayerIsDead) return;
        ShowPanelGameHUD();
        if (labelHUDMessage != null) labelHUDMessage.Text = message;
        messageAnimation?.SetTrigger(AppearTrigger);
    }

    // ---- code entry ----

    /// <summary>The typed code in lower case; spaces are kept as typed.</summary>
    public string GetCode() => (inputCode?.Text ?? "").ToLowerInvariant();

    public void TryCode() => currentInteractable?.Use();

    // ---- buttons ----

    /// <summary>Closes the panel on top and shows the one it was opened from (the HUD at the bottom).</summary>
    public void Back()
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        ShowTop();
        if (Top is { } top && cameFrom.Remove(top, out var control) && !control.IsDestroyed && control.ActiveInHierarchy)
            ui?.Selection.Select(control);
    }

    public void Quit()
    {
        PlayState.Instance?.Leave();
        PlayerController.Instance?.Freeze();
        SceneChange.ToMenu(this);
    }

    public void SaveGameClicked() => SaveGame();

    /// <summary>Back to the HUD, then the game manager writes the save and reports the outcome in the log.</summary>
    public void SaveGame()
    {
        ShowPanelGameHUD();
        GameManager.Instance?.SaveGame();
    }

    public void ReTryClicked() => ReTry();

    /// <summary>Starts the current zone again: not as a new game, so the zone's own start rules apply.</summary>
    public void ReTry()
    {
        Host!.Settings.SetInt(SettingsKeys.NewGame, 0);
        SceneChange.ToCurrentScene(this);
    }

    /// <summary>Asks for a rewarded video; when it completes the ad coordinator pays five scrap.</summary>
    public void RewardScrapClicked()
    {
        Host!.Settings.SetInt(SettingsKeys.RewardType, SettingsKeys.RewardFiveScrap);
        var ads = Scene.Find("Ad Manager")?.GetComponent<AdManager>();
        if (ads == null)
        {
            Host.Log.Warning("No \"Ad Manager\" in this scene: the scrap reward cannot be offered.");
            // The player would otherwise wait for a screen that never comes.
            ShowMessage(AdManager.NoSponsorScreenMessage);
            return;
        }
        ads.ShowRewardAd();
    }

    // ---- panel bookkeeping ----

    /// <summary>Brings a panel to the top: opened over the current one, or uncovered when it is already below.</summary>
    private void Open(SceneObject? panel)
    {
        if (panel == null) { ShowTop(); return; }
        int at = stack.IndexOf(panel);
        if (at >= 0) stack.RemoveRange(at + 1, stack.Count - at - 1);
        else
        {
            RememberSelectionOf(Top);
            stack.Add(panel);
        }
        ShowTop();
    }

    private void RememberSelectionOf(SceneObject? panel)
    {
        if (panel == null) return;
        var selected = ui?.Selection.Selected;
        for (var o = selected?.Parent; o != null; o = o.Parent)
            if (o == panel) { cameFrom[panel] = selected!; return; }
        cameFrom.Remove(panel);
    }

    /// <summary>Shows exactly the panel on top (the HUD when none), selects its first control and lets the play state follow.</summary>
    private void ShowTop()
    {
        HideAllPanels();
        var top = Top ?? panelGameHUD;
        top?.SetActive(true);
        var declared = top?.GetComponent<UiPanel>();
        // One highlight at a time: the panel starts on its own first control, not on whatever was clicked last time.
        if (Top != null) ui?.Selection.Select(declared?.FirstSelected);
        declared?.OnShown();
        var play = PlayState.Instance;
        if (Top == null)
        {
            if (play != null) play.OnHudShown(); else SetCursorLocked(true);
        }
        else if (play != null) play.Refresh();
        else if (declared != null && declared.Cursor != CursorPolicy.Keep) SetCursorLocked(declared.Cursor == CursorPolicy.Locked);
    }

    private void HideAllPanels()
    {
        currentInteractable = null;
        panelGameHUD?.SetActive(false);
        panelLore?.SetActive(false);
        panelInventory?.SetActive(false);
        panelCode?.SetActive(false);
        panelMainMenu?.SetActive(false);
        panelDeathMenu?.SetActive(false);
        panelLog?.SetActive(false);
        panelUpgrade?.SetActive(false);
        panelReward?.SetActive(false);
        panelOptions?.SetActive(false);
        panelMoreOptions?.SetActive(false);
    }

    private static bool IsActive(SceneObject? panel) => panel != null && panel.ActiveSelf;

    private void SetCursorLocked(bool locked) => Host!.Screen.CursorLocked = locked;

    /// <summary>One line naming every reference the rig left unset; those parts of the UI then do nothing.</summary>
    private void ReportMissingReferences()
    {
        var missing = new List<string>();
        void Check(object? reference, string field) { if (reference == null) missing.Add(field); }
        Check(bloodOverlay, nameof(bloodOverlay));
        Check(labelHUDMessage, nameof(labelHUDMessage));
        Check(panelGameHUD, nameof(panelGameHUD));
        Check(panelLore, nameof(panelLore));
        Check(panelInventory, nameof(panelInventory));
        Check(panelCode, nameof(panelCode));
        Check(panelMainMenu, nameof(panelMainMenu));
        Check(panelDeathMenu, nameof(panelDeathMenu));
        Check(panelLog, nameof(panelLog));
        Check(panelRightClick, nameof(panelRightClick));
        Check(panelUpgrade, nameof(panelUpgrade));
        Check(panelReward, nameof(panelReward));
        Check(panelOptions, nameof(panelOptions));
        Check(panelMoreOptions, nameof(panelMoreOptions));
        Check(inputCode, nameof(inputCode));
        if (missing.Count > 0)
            Host!.Log.Error($"UIManager on '{Object.Path}' has no {string.Join(", ", missing)}; those parts of the UI do nothing.");
    }
}
