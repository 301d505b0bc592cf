using Ironwake.Engine.Animation;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// The title card at start-up: it sets its animation going, and the animation (or a control the
/// scene binds) calls <see cref="NextScene"/>, which opens the main menu at once, with no fade.
/// </summary>
public class Splash : Behaviour
{
    public const string PlayTrigger = "Play";

    /// <summary>The scene that follows the splash.</summary>
    public string SkipScene = LevelChanger.MenuScene;

    /// <summary>The splash animation; unset, the one on this object.</summary>
    [Authored] internal Animator? anim;

    protected override void OnFirstFrame()
    {
        anim ??= GetComponent<Animator>();
        if (anim == null)
        {
            Host!.Log.Warning($"'{Object.Path}' has no animator to play the splash; the menu follows only when NextScene is called.");
            return;
        }
        anim.SetTrigger(PlayTrigger);
    }

    public void NextScene()
    {
        if (!Host!.Scenes.Load(SkipScene)) LevelChanger.CouldNotOpen(Host, SkipScene);
    }
}
