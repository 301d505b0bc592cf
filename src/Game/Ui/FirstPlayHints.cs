using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Train;

namespace Ironwake.Game.Ui;

/// <summary>The moments a first-play hint waits for: the first time each of these can be done.</summary>
public enum HintMoment
{
    /// <summary>On foot, close enough to the train to get on.</summary>
    Board,
    /// <summary>On board, where the roof gun answers.</summary>
    Fire,
    /// <summary>Holding scrap, which buys upgrades.</summary>
    Upgrade,
    /// <summary>On foot, looking at something usable within reach.</summary>
    Use,
    /// <summary>On foot while the monster is hunting.</summary>
    Hide,
}

/// <summary>One hint as the HUD authors it: when it may show, and its words ("{0}" becomes the control bound to it).</summary>
public sealed class FirstPlayHint
{
    public HintMoment Moment;
    public string Text = "";
    /// <summary>The words on a touch screen, where there is no key to name; empty: <see cref="Text"/> with the keyboard's control.</summary>
    public string TouchText = "";
    /// <summary>Does not wait its turn: a hint on the HUD fades out at once to make room for it.</summary>
    public bool Urgent;
}

/// <summary>
/// Teaches a new player on the HUD: the first time each thing can be done, its hint shows for a
/// few seconds, naming the control bound to it now on the device in hand (a rebound key is
/// named as bound). A hint shown once is remembered in the settings store and never comes again
/// until the options reset the hints. One hint at a time; others wait their turn, except an
/// urgent one (the monster hunting), which the hint on the HUD makes way for. Sits on the
/// HUD, so nothing shows over a panel or the death menu.
/// </summary>
public sealed class FirstPlayHints : Behaviour
{
    /// <summary>The hints in the order they are checked; each moment's first entry counts.</summary>
    public List<FirstPlayHint> Hints = new();

    /// <summary>How long a hint stays, fading in and out included, in seconds of play.</summary>
    public float ShowSeconds = 6f;

    /// <summary>How long a hint takes to fade in, and to fade out.</summary>
    public float FadeSeconds = 0.4f;

    /// <summary>A hint whose moment has passed (the player got on the train it told of) goes after this long.</summary>
    public float MinSeconds = 2.5f;

    /// <summary>No hint starts in the scene's first seconds, while the picture fades in.</summary>
    public float StartDelay = 1f;

    [Authored] internal UiText? label;

    private UiGroup? group;
    private InputActions? actions;
    private TrainKeys? trainKeys;
    private LevelChanger? changer;
    private float sinceStart;
    private FirstPlayHint? showing;
    private InputDevice shownDevice;
    private float shownFor;

    /// <summary>The hint on the HUD now, or null.</summary>
    public HintMoment? Showing => showing?.Moment;

    /// <summary>The settings key that remembers a moment's hint was shown.</summary>
    public static string SeenKey(HintMoment moment) => moment switch
    {
        HintMoment.Board => SettingsKeys.SeenHintBoard,
        HintMoment.Fire => SettingsKeys.SeenHintFire,
        HintMoment.Upgrade => SettingsKeys.SeenHintUpgrade,
        HintMoment.Use => SettingsKeys.SeenHintUse,
        _ => SettingsKeys.SeenHintHide,
    };

    /// <summary>The input action whose control a moment's hint names.</summary>
    public static string ActionOf(HintMoment moment) => moment switch
    {
        HintMoment.Board => TrainKeys.BoardAction,
        HintMoment.Fire => TrainKeys.FireAction,
        HintMoment.Upgrade => TrainKeys.UpgradesAction,
        HintMoment.Use => PlayerInput.UseAction,
        _ => PlayerInput.CrouchAction,
    };

    /// <summary>Forgets every hint shown, so each comes again at its moment.</summary>
    public static void ResetAll(Engine.Storage.SettingsStore settings)
    {
        foreach (var key in SettingsKeys.SeenHints)
            if (settings.GetInt(key) != 0) settings.SetInt(key, 0);
    }

    protected override void OnCreated()
    {
        group = GetComponent<UiGroup>();
        if (label == null) Host!.Log.Error($"FirstPlayHints on '{Object.Path}' has no label to write the hints in.");
        Hide();
    }

    protected override void OnFirstFrame()
    {
        actions = Host!.FindSystem<InputActions>();
        trainKeys = GameManager.Instance?.GetComponent<TrainKeys>();
        changer = Scene.Find(SceneChange.LevelChangerName)?.GetComponent<LevelChanger>();
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        if (showing != null)
        {
            shownFor += Time.Delta;
            // The player picked up the pad (or put it down) while the hint was up: name the other control.
            if (Host!.Input.LastDevice != shownDevice) Word(showing);
            // Told and done: once the moment is over, fade out rather than stand there.
            float fadeOutAt = ShowSeconds - FadeSeconds;
            if (shownFor < fadeOutAt && (UrgentWaiting() || (shownFor >= MinSeconds && !Possible(showing.Moment))))
                shownFor = MathF.Max(fadeOutAt, ShowSeconds - shownFor); // from the alpha it has now

            if (shownFor >= ShowSeconds) Hide();
            else if (group != null) group.Alpha = Fade(shownFor);
            return;
        }
        // Not under the opening fade, nor as the picture goes to black for another scene: a
        // hint the player never saw would still be remembered as shown.
        if (sinceStart < StartDelay) { sinceStart += Time.Delta; return; }
        if (changer is { Transitioning: true }) return;
        if (!TryShow(urgent: true)) TryShow(urgent: false);
    }

    private bool TryShow(bool urgent)
    {
        var settings = Host!.Settings;
        for (int i = 0; i < Hints.Count; i++)
        {
            var hint = Hints[i];
            if (hint.Urgent != urgent) continue;
            string key = SeenKey(hint.Moment);
            if (settings.IsOn(key) || !Possible(hint.Moment)) continue;
            settings.SetFlag(key, true);
            Show(hint);
            return true;
        }
        return false;
    }

    private bool UrgentWaiting()
    {
        if (showing!.Urgent) return false;
        var settings = Host!.Settings;
        for (int i = 0; i < Hints.Count; i++)
        {
            var hint = Hints[i];
            if (hint.Urgent && !settings.IsOn(SeenKey(hint.Moment)) && Possible(hint.Moment)) return true;
        }
        return false;
    }

    private void Show(FirstPlayHint hint)
    {
        showing = hint;
        shownFor = 0f;
        Word(hint);
        if (group != null) group.Alpha = 0f;
    }

    // The hint's words for the device in hand.
    private void Word(FirstPlayHint hint)
    {
        var device = shownDevice = Host!.Input.LastDevice;
        if (device == InputDevice.Touch && hint.TouchText.Length > 0)
        {
            label!.Text = hint.TouchText;
            return;
        }
        // A device without a control for it (the train's keys on a pad) is told the keyboard's.
        string control = ControlName.Told(actions?.Find(ActionOf(hint.Moment)), device) ?? "?";
        label!.Text = hint.Text.Replace("{0}", control, StringComparison.Ordinal);
    }

    private void Hide()
    {
        showing = null;
        if (group != null) group.Alpha = 0f;
        if (label != null) label.Text = "";
    }

    private float Fade(float t)
    {
        if (FadeSeconds <= 0f) return 1f;
        return Math.Clamp(MathF.Min(t, ShowSeconds - t) / FadeSeconds, 0f, 1f);
    }

    private bool Possible(HintMoment moment)
    {
        var player = PlayerController.Instance;
        if (player == null || player.Dead || player.Frozen) return false;
        var stage = PlayState.Now;
        return moment switch
        {
            HintMoment.Board => stage == PlayStage.OnFoot && trainKeys != null && trainKeys.NearTheTrain(),
            HintMoment.Fire => stage == PlayStage.Riding,
            HintMoment.Upgrade => stage is PlayStage.OnFoot or PlayStage.Riding && GameManager.Instance is { Scrap: > 0 },
            HintMoment.Use => stage == PlayStage.OnFoot && player.LookedAtInReach,
            HintMoment.Hide => stage == PlayStage.OnFoot && Monster.Instance is { CurrentState: MonsterState.CHASING },
            _ => false,
        };
    }
}
