using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Player;

/// <summary>Turns this object to face the main camera every frame (signs, sprites, a hanging lantern's glow), upright.</summary>
public sealed class LookAtCamera : Behaviour
{
    /// <summary>The main camera's object, taken before the first frame.</summary>
    internal SceneObject? target;

    protected override void OnFirstFrame() => target = Scene.MainCamera()?.Object;

    protected override void OnFrame()
    {
        if (target != null) Transform.LookAt(target.Transform);
    }
}
