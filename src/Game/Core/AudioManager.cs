using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

// SKELETON: the public surface other parts of the game call; its behaviour is being written.
public class AudioManager : Behaviour
{
    public static AudioManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void PlayTorch() { }
    public void PlayShoot() { }
    public void PlayExplode() { }
    public void PlayPlayerHit() { }
    public void PlayScrap() { }
}
