using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// A slow, endless sway of a menu backdrop's camera: it wanders about where the scene put it,
/// side to side and a little up and down, and turns gently with it, so the night behind the
/// menu never stands quite still. Unscaled time, so the sway goes on while the game is paused.
/// </summary>
public sealed class CameraDrift : Behaviour
{
    /// <summary>How far the camera wanders from its place, in metres (x across, y up, z along).</summary>
    public Vector3 Reach = new(3f, 0.4f, 1.5f);

    /// <summary>How far it turns each way, in degrees (pitch, yaw).</summary>
    public Vector2 Sway = new(1.5f, 6f);

    /// <summary>Seconds for one full wander across and back.</summary>
    public float Period = 60f;

    private Vector3 home;
    private Quaternion homeRotation;
    private double started;

    protected override void OnFirstFrame()
    {
        home = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        started = Time.UnscaledNow;
    }

    protected override void OnFrame()
    {
        float phase = (float)((Time.UnscaledNow - started) / MathF.Max(1f, Period)) * MathF.Tau;
        // Unrelated periods on each axis keep the path from ever closing into a visible loop.
        float x = MathF.Sin(phase), y = MathF.Sin(phase * 1.7f + 1f), z = MathF.Sin(phase * 0.6f + 2f);
        Transform.LocalPosition = home + new Vector3(x * Reach.X, y * Reach.Y, z * Reach.Z);
        var turn = Quaternion.CreateFromYawPitchRoll(-x * Sway.Y * MathF.PI / 180f, y * Sway.X * MathF.PI / 180f, 0f);
        Transform.LocalRotation = homeRotation * turn;
    }
}
