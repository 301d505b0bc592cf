using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Player;

/// <summary>
/// Shakes the camera holder ("Camera Container") for a short, decaying moment when the monster's
/// blow lands: every fixed step the holder's local position jumps to a random point around where
/// it was when the shake began, and its rotation wobbles by a fifth of that. The intensity falls
/// by a fixed amount per step until it runs out; the last jittered pose stays (it is within one
/// step's intensity of where it started). The look and the head bob move the camera below this
/// holder, so the shake never fights them.
/// </summary>
public sealed class ShakeCamera : Behaviour
{
    /// <summary>The intensity a blow starts with: the radius of the position jitter in local units.</summary>
    public const float HitIntensity = 0.1f;

    /// <summary>What a blow's shake loses per fixed step: 14 steps from 0.1 down to 0.0025.</summary>
    public const float HitDecay = 0.0075f;

    // Rotation jitter is this share of the position jitter, on each of the rotation's components.
    private const float RotationShare = 0.2f;

    /// <summary>A shake is running.</summary>
    public bool Shaking;

    /// <summary>Intensity lost per fixed step.</summary>
    public float ShakeDecay;

    /// <summary>Current intensity; the rotation jitters by a fifth of it per component.</summary>
    public float ShakeIntensity;

    /// <summary>Local position when the shake started.</summary>
    public Vector3 OriginalPos;

    /// <summary>Local rotation when the shake started.</summary>
    public Quaternion OriginalRot = Quaternion.Identity;

    protected override void OnFirstFrame() => Shaking = false;

    /// <summary>The monster's blow: a shake of 0.1 that dies away over 14 fixed steps.</summary>
    public void Hit() => DoShake(HitIntensity, HitDecay);

    /// <summary>
    /// Starts a shake of <paramref name="intensity"/> losing <paramref name="decay"/> per fixed step.
    /// A shake started during another begins from the current, already jittered pose. An intensity
    /// of 0 or less does nothing; a decay of 0 or less never ends.
    /// </summary>
    public void DoShake(float intensity, float decay)
    {
        OriginalPos = Transform.LocalPosition;
        OriginalRot = Transform.LocalRotation;
        ShakeDecay = decay;
        ShakeIntensity = intensity;
        Shaking = true;
    }

    protected override void OnFixedStep()
    {
        if (ShakeIntensity > 0f)
        {
            var random = Host!.Random;
            Transform.LocalPosition = OriginalPos + random.InsideUnitSphere() * ShakeIntensity;
            float r = ShakeIntensity;
            var jittered = new Quaternion(
                OriginalRot.X + random.Range(-r, r) * RotationShare,
                OriginalRot.Y + random.Range(-r, r) * RotationShare,
                OriginalRot.Z + random.Range(-r, r) * RotationShare,
                OriginalRot.W + random.Range(-r, r) * RotationShare);
            // Four jittered components make no rotation by themselves: normalised, they are a
            // small tilt and never a squash of the view.
            Transform.LocalRotation = Quaternion.Normalize(jittered);
            ShakeIntensity -= ShakeDecay;
        }
        else if (Shaking)
        {
            Shaking = false;
        }
    }
}
