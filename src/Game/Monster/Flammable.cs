using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Player;

namespace Ironwake.Game.Monsters;

/// <summary>
/// Something the monster sets alight by charging through it (a hay cart, a woodpile): a chasing
/// monster entering the trigger volume starts a fire half a second later whose light fades up over
/// a second, and the model burns away after <see cref="modelTime"/>. Once burning, every step the
/// player takes into the volume hurts. The fire never goes out; the monster does not mind it.
/// </summary>
public class Flammable : Behaviour
{
    public const float IgniteDelay = 0.5f;
    public const float LightFadeSeconds = 1f;
    public const float PlayerBurn = 0.25f;

    [Authored] internal SceneObject? fire;
    [Authored] internal SceneObject? model;
    [Authored] internal float modelTime = 2f;
    [Authored] internal Light? light;

    /// <summary>The fire has been lit; it stays lit.</summary>
    public bool Burning;

    protected override void OnFirstFrame() => fire?.SetActive(false);

    protected override void OnTriggerEntered(Collider other)
    {
        var who = other.Object;
        if (who.Tag == Monster.MonsterTag)
        {
            var monster = who.GetComponentInParent<Monster>();
            if (Burning || monster == null || monster.CurrentState != MonsterState.CHASING) return;
            CallLater(nameof(StartFire), IgniteDelay);
            if (model != null) CallLater(nameof(KillModel), modelTime);
            Burning = true;
        }
        else if (who.Tag == "Player" && Burning)
        {
            PlayerController.Instance?.TakeDamage(PlayerBurn);
        }
    }

    private void StartFire()
    {
        fire?.SetActive(true);
        if (light != null) StartRoutine(LerpLightIntensity(light.Intensity, LightFadeSeconds));
    }

    private void KillModel()
    {
        if (model != null) Scene.Destroy(model);
    }

    // The last frame within the duration writes the last value; the target itself is not written.
    private IEnumerator<RoutineWait> LerpLightIntensity(float targetIntensity, float duration)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            if (light != null) light.Intensity = targetIntensity * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.Delta;
            yield return RoutineWait.NextFrame;
        }
    }
}
