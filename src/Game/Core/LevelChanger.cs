using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// "Level Changer": every scene change goes through it. The fade comes with the scene flow; for
/// now it loads straight away.
/// </summary>
public class LevelChanger : Behaviour
{
    public virtual void FadeToLevel(string sceneName) => Host!.Scenes.Load(sceneName);
    public virtual void FadeToMenu() => FadeToLevel("Main Menu");
    public virtual void FadeToCurrentGameScene() => FadeToLevel(Host!.Scenes.ActiveName);
}
