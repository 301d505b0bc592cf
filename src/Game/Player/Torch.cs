using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// The player's torch, the scene object "Torch". Every frame it stands where <see cref="torchPos"/>
/// is and swings after <see cref="target"/>'s rotation, lagging behind quick turns of the view.
/// The player switches it on and off; a torch that is off makes the player harder to hear.
/// </summary>
public class Torch : Behaviour
{
    /// <summary>The torch is on. The light's own starting state comes from the scene.</summary>
    public bool On = true;

    /// <summary>The object whose rotation the torch turns after.</summary>
    [Authored] internal SceneObject? target;

    /// <summary>The object whose position the torch takes every frame.</summary>
    [Authored] internal SceneObject? torchPos;

    /// <summary>The fraction of the remaining turn closed per second.</summary>
    [Authored] internal float speed = 1f;

    protected override void OnFrame()
    {
        if (torchPos != null) Transform.Position = torchPos.Transform.Position;
        if (target != null) Transform.Rotation = EulerMath.Nlerp(Transform.Rotation, target.Transform.Rotation, Time.Delta * speed);
    }

    /// <summary>Switches the torch: its light follows <see cref="On"/>, and the switch clicks.</summary>
    public void Toggle()
    {
        On = !On;
        SetLight(On);
        AudioManager.Instance?.PlayTorch();
    }

    private void SetLight(bool on)
    {
        if (GetComponent<Light>() is { } light) light.Enabled = on;
    }
}
