using Ironwake.Engine.Animation;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Core;

/// <summary>
/// "Level Changer": every scene change but the splash's goes through it. It fades the screen out,
/// shows the loading label a quarter of a second in, and loads the next scene when the fade-out
/// clip's closing event calls <see cref="OnFadeComplete"/>. The first request wins; later ones
/// are ignored while it runs. A scene that cannot be opened does not leave the player in the
/// dark: the screen fades back in, the player is told, and the next request is heard again.
/// </summary>
public class LevelChanger : Behaviour
{
    public const string FadeOutTrigger = "FadeOut";
    public const string FadeInTrigger = "FadeIn";
    public const string ShowLoadingCall = nameof(ShowLoading);
    public const float LoadingLabelDelay = 0.25f;
    public const string CannotOpenFormat = "Cannot open {0}";

    public const string GameScene = "Railway";
    public const string MenuScene = "Main Menu";
    public const string StartLevel = "Balance";

    /// <summary>Plays the fade; its fade-out clip ends with an event calling <see cref="OnFadeComplete"/>.</summary>
    [Authored] internal Animator? animator;

    /// <summary>Shown shortly after a fade begins.</summary>
    [Authored] internal SceneObject? labelLoading;

    public string levelToLoad = "";

    /// <summary>True from the first fade request until the scene is replaced (or could not be opened).</summary>
    public bool transitioning;

    // A load asked of the scene manager is carried out at the end of the frame; a broken scene
    // file is only found then, and this changer is still here to see it.
    private bool loadAsked;
    private bool noFadeReported;
    private string? loadingText;

    /// <summary>How long a scene without a HUD shows "Cannot open ..." on the loading line.</summary>
    public const float MessageSeconds = 3f;

    public bool Transitioning => transitioning;

    /// <summary>Fades out and then loads <paramref name="levelName"/>; ignored while a change is under way.</summary>
    public virtual void FadeToLevel(string levelName)
    {
        if (transitioning) return;
        levelToLoad = levelName;
        transitioning = true;
        CallLater(ShowLoadingCall, LoadingLabelDelay);
        if (animator == null || !animator.HasParameter(FadeOutTrigger))
        {
            if (!noFadeReported)
            {
                noFadeReported = true;
                Host!.Log.Warning($"'{Object.Path}' has no animator with a \"{FadeOutTrigger}\" trigger: scenes change without a fade.");
            }
            OnFadeComplete();
            return;
        }
        animator.SetTrigger(FadeOutTrigger);
    }

    public void FadeToGameScene() => FadeToLevel(GameScene);

    public virtual void FadeToMenu() => FadeToLevel(MenuScene);

    public void FadeToStartLevel() => FadeToLevel(StartLevel);

    /// <summary>Starts the scene that is running again.</summary>
    public virtual void FadeToCurrentGameScene() => FadeToLevel(Host!.Scenes.ActiveName);

    public void Reload() => FadeToCurrentGameScene();

    /// <summary>The end of the fade-out: the scene is asked for.</summary>
    public void OnFadeComplete()
    {
        if (!transitioning || loadAsked) return;
        if (Host!.Scenes.Load(levelToLoad)) loadAsked = true;
        else FadeBackIn();
    }

    protected override void OnFrame()
    {
        // Still here after the load was carried out: the scene was refused.
        if (loadAsked && Host!.Scenes.PendingLoad == null) FadeBackIn();
    }

    private void ShowLoading()
    {
        if (!transitioning || labelLoading == null) return;
        if (loadingText != null && labelLoading.GetComponent<UiText>() is { } text) text.Text = loadingText;
        labelLoading.SetActive(true);
    }

    private void FadeBackIn()
    {
        loadAsked = false;
        transitioning = false;
        labelLoading?.SetActive(false);
        if (animator != null && animator.HasParameter(FadeInTrigger))
        {
            animator.ResetTrigger(FadeOutTrigger);
            animator.SetTrigger(FadeInTrigger);
        }
        if (!CouldNotOpen(Host!, levelToLoad)) SayOnTheLabel(string.Format(System.Globalization.CultureInfo.InvariantCulture, CannotOpenFormat, levelToLoad));
    }

    // A scene without the in-game HUD (a menu) tells the player on the loading line instead, for a few seconds.
    private void SayOnTheLabel(string message)
    {
        var text = labelLoading?.GetComponent<UiText>();
        if (text == null) return;
        loadingText ??= text.Text;
        text.Text = message;
        labelLoading!.SetActive(true);
        CallLater(nameof(HideMessage), MessageSeconds);
    }

    private void HideMessage()
    {
        if (transitioning || labelLoading == null) return;
        labelLoading.SetActive(false);
        if (loadingText != null && labelLoading.GetComponent<UiText>() is { } text) text.Text = loadingText;
    }

    /// <summary>The scene could not be opened: logged, the player told on the HUD when there is one (the answer), and free to move on.</summary>
    internal static bool CouldNotOpen(GameHost host, string name)
    {
        host.Log.Error($"Scene change to \"{name}\" failed: the scene could not be opened; staying in \"{host.Scenes.ActiveName}\".");
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, CannotOpenFormat, name);
        // The zone change stopped the player; a dead player stays as death left them.
        if (PlayerController.Instance is { Dead: false } player) player.Unfreeze();
        PlayState.Instance?.Stay();
        if (UIManager.Instance == null) return false;
        UIManager.Instance.ShowMessage(message);
        return true;
    }
}
