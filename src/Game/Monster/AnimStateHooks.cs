using Ironwake.Engine.Animation;

namespace Ironwake.Game.Monsters;

/// <summary>On the strike's animation state: when the strike ends the monster pauses.</summary>
public sealed class AnimStateAttackFinished : IStateHook
{
    public void OnStateExited(Animator animator, AnimationState state) => MonsterHooks.Find(animator)?.SetIdle();
}

/// <summary>On the wake-up animation state: when it ends the monster walks its patrol (even mid-chase).</summary>
public sealed class AnimStateAwakeFinished : IStateHook
{
    public void OnStateExited(Animator animator, AnimationState state) => MonsterHooks.Find(animator)?.WakeUp();
}

internal static class MonsterHooks
{
    // The first object tagged "Monster" carries the monster.
    public static Monster? Find(Animator animator) =>
        animator.Object?.Scene?.FindWithTag(Monster.MonsterTag)?.GetComponent<Monster>();
}
