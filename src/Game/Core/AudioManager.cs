using Ironwake.Engine.Hosting;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// The scene's player of one-shot effects: the torch click, the gun shot, the explosion, the
/// monster's blow on the player, the scrap sound, or any clip passed in. Every request starts a
/// new one-shot on the one source, so sounds overlap freely. Only the blow varies its pitch.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>The scene's audio service, published when it is created.</summary>
    /// <summary>The AudioManager of the game running on this thread (each host has its own).</summary>
    public static AudioManager? Instance => GameHost.Current?.Singletons.Get<AudioManager>();

    // The blow landing on the player is pitched a little up or down each time so repeats don't drone.
    public const float PlayerHitPitchMin = 0.9f;
    public const float PlayerHitPitchMax = 1.1f;

    private AudioSource? audioSource;
    [Authored] internal AudioClip? clipTorch;
    [Authored] internal AudioClip? clipShoot;
    [Authored] internal AudioClip? clipExplode;
    [Authored] internal AudioClip? clipPlayerHit;
    [Authored] internal AudioClip? clipScrap;
    [Authored] internal AudioClip? clipBump;

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    // Requests made before this (during other objects' creation) find no source and play nothing.
    protected override void OnFirstFrame() => audioSource = GetComponent<AudioSource>();

    public void PlayClip(AudioClip clip) => Play(clip, 1f);

    public void PlayTorch() => Play(clipTorch, 1f);

    public void PlayShoot() => Play(clipShoot, 1f);

    public void PlayExplode() => Play(clipExplode, 1f);

    public void PlayPlayerHit() => Play(clipPlayerHit, Host!.Random.Range(PlayerHitPitchMin, PlayerHitPitchMax));

    public void PlayScrap() => Play(clipScrap, 1f);

    /// <summary>The head knocking a low roof: standing up was refused.</summary>
    public void PlayBump() => Play(clipBump, 1f);

    private void Play(AudioClip? clip, float pitch)
    {
        var source = audioSource;
        if (source == null) return;
        source.Pitch = pitch;
        source.PlayOneShot(clip);
    }
}
