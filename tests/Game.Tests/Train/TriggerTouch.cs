using System.Reflection;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Tests.Train;

/// <summary>Delivers a trigger enter to a behaviour the way the physics step does.</summary>
internal static class TriggerTouch
{
    private static readonly MethodInfo Entered = typeof(Behaviour).GetMethod("OnTriggerEntered", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Enter(Behaviour trigger, Collider other) => Entered.Invoke(trigger, new object[] { other });
}
