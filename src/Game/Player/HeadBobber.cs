using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// The walking bob of the view and the footsteps that go with it. While the player pushes to
/// move, this object's local height rides a sine wave of <see cref="bobbingAmount"/> and one
/// footstep sounds per wave, just past the top of the bob; sprinting doubles the pace and the
/// loudness, crouching halves the loudness. The bob follows the movement input, not the actual
/// motion: walking into a wall still bobs. Each footstep is drawn from the set for the ground
/// under the player's feet (<see cref="GroundSurface"/>), or from <see cref="steps"/> where
/// the ground is unmarked. With the head bob switched off in the settings the view stays level
/// and the footsteps go on.
/// </summary>
public sealed class HeadBobber : Behaviour
{
    private const float FullWave = 2f * MathF.PI;
    private const float LowestPitch = 0.75f;
    private const float HighestPitch = 1.25f;

    /// <summary>Phase of the bob in radians, kept in 0..2π.</summary>
    internal float timer;

    /// <summary>Phase speed in radians per second, doubled while sprinting.</summary>
    [Authored] internal float bobbingSpeed = 0.2f;

    /// <summary>Height of the bob in local units.</summary>
    [Authored] internal float bobbingAmount = 0.05f;

    /// <summary>Rest height: this object's local y at start.</summary>
    internal float midpoint;

    /// <summary>The cosine of the phase was positive at the last moving step.</summary>
    internal bool bPos = true;

    /// <summary>The audio source on this object; plays the footsteps.</summary>
    internal AudioSource? audioSource;

    /// <summary>The footsteps for the ground underfoot: the surface's own set, or the default one.</summary>
    [Authored] internal AudioClip[] steps = Array.Empty<AudioClip>();

    /// <summary>A footstep set for each kind of ground; a kind left out sounds as <see cref="steps"/>.</summary>
    [Authored] internal Dictionary<Surface, AudioClip[]> surfaceSteps = new();

    /// <summary>The audio source's volume at start.</summary>
    internal float startVolume;

    /// <summary>What the ground under the last footstep was made of; null for unmarked ground or the air.</summary>
    public Surface? LastSurface { get; private set; }

    private AudioClip[] defaultSteps = Array.Empty<AudioClip>();

    /// <summary>The phase speed now: double while sprinting.</summary>
    private float BobSpeed => PlayerController.Instance is { Sprinting: true } ? bobbingSpeed * 2f : bobbingSpeed;

    protected override void OnFirstFrame()
    {
        audioSource = GetComponent<AudioSource>();
        startVolume = audioSource?.Volume ?? 1f;
        midpoint = Transform.LocalPosition.Y;
        defaultSteps = steps;
    }

    protected override void OnFixedStep()
    {
        var player = PlayerController.Instance;
        var movement = player?.Movement ?? default;
        float mx = movement.X, my = movement.Y;
        var pos = Transform.LocalPosition;
        float height;
        if (mx == 0f && my == 0f)
        {
            timer = 0f;
            height = midpoint;
        }
        else
        {
            float s = MathF.Sin(timer), c = MathF.Cos(timer);
            if (c < 0f && bPos) PlayStep();
            bPos = c > 0f;
            timer += BobSpeed * Time.Delta;
            if (timer > FullWave) timer -= FullWave;
            // Walking diagonally bobs no higher than walking straight.
            height = s != 0f ? midpoint + MathF.Min(MathF.Abs(mx) + MathF.Abs(my), 1f) * s * bobbingAmount : midpoint;
        }
        if (Host!.Settings.IsOn(SettingsKeys.HeadBobDisabled)) height = midpoint;
        if (pos.Y != height) Transform.LocalPosition = pos with { Y = height };
    }

    /// <summary>One footstep: a random clip of the ground's set at a random pitch, as loud as the player's posture.</summary>
    private void PlayStep()
    {
        var player = PlayerController.Instance;
        LastSurface = GroundSurface.Of(player?.GroundUnderFeet());
        steps = LastSurface is Surface kind && surfaceSteps.TryGetValue(kind, out var set) && set.Length > 0 ? set : defaultSteps;
        if (audioSource == null) return;
        var random = Host!.Random;
        audioSource.Pitch = random.Range(LowestPitch, HighestPitch);
        audioSource.Volume = player is { Crouching: true } ? startVolume * 0.5f
            : player is { Sprinting: true } ? startVolume * 2f
            : startVolume;
        if (steps.Length == 0) return;
        audioSource.PlayOneShot(steps[random.Range(0, steps.Length)]);
    }
}
