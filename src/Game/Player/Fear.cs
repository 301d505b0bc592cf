using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// The fear pulse on the walking camera: the view narrows by an amount that grows with the
/// player's fear, widens back to normal, and narrows again, one leg every <see cref="duration"/>
/// seconds, for as long as <see cref="Fearing"/> is set. Cleared, the view eases back to normal
/// and the pulse ends. The options' "FearDisabled" switch is followed as it changes (the pause
/// menu's options page): switched off, the view eases back and stays; switched on, the pulse
/// starts again. A field of view changed there moves the normal view, and any leg under way, with it.
/// The "Fear Pulse" and "Fear Stop" controls start and stop it by hand.
/// </summary>
public sealed class Fear : Behaviour
{
    public const string PulseAction = "Fear Pulse";
    public const string StopAction = "Fear Stop";

    // At or within this many degrees of the normal view a leg counts as having come back.
    private const float BackAtNormal = 0.1f;

    /// <summary>The camera on this object.</summary>
    internal Camera? cam;

    /// <summary>The normal view in degrees, as the scene started (the stored field-of-view offset already in it).</summary>
    internal float startFOV;

    /// <summary>The pulse runs; cleared, the view returns to normal and stops.</summary>
    public bool Fearing;

    /// <summary>Length of each leg of the pulse, in seconds.</summary>
    [Authored] internal float duration = 1f;

    /// <summary>Degrees of narrowing per unit of the player's fear.</summary>
    [Authored] internal float zoomAmount = 2f;

    /// <summary>The effect is enabled; set before the first frame from the stored switch.</summary>
    internal bool fearOn = true;

    private InputAction? pulseAction;
    private InputAction? stopAction;

    // The leg started last: whether a chain of legs is still easing the view somewhere.
    private RoutineHandle? leg;

    /// <summary>The narrowed view for the player's fear right now.</summary>
    private float fearFOV => startFOV - zoomAmount * (PlayerController.Instance?.FearAmount ?? 1f);

    protected override void OnFirstFrame()
    {
        fearOn = !Host!.Settings.IsOn(SettingsKeys.FearDisabled);
        cam = GetComponent<Camera>();
        if (cam != null) startFOV = cam.FieldOfView;
        var actions = Host.FindSystem<InputActions>();
        pulseAction = actions?.Find(PulseAction);
        stopAction = actions?.Find(StopAction);
        StartFear();
    }

    // Boarding the train switches the walking camera off, which ends its running legs wherever
    // they were. Back on foot the view starts from normal and the pulse starts again.
    protected override void OnActivated()
    {
        if (!IsCreated || cam == null || !fearOn) return;
        cam.FieldOfView = startFOV;
        StartFear();
    }

    protected override void OnFrame()
    {
        FollowTheSwitch();
        if (pulseAction is { WasPressedThisFrame: true }) StartFear();
        if (stopAction is { WasPressedThisFrame: true }) Fearing = false;
    }

    /// <summary>Starts narrowing the view, unless the effect is switched off. A second start runs a second chain of legs beside the first.</summary>
    public void StartFear()
    {
        if (!fearOn || cam == null) return;
        Fearing = true;
        leg = StartRoutine(LerpFOV(fearFOV, duration));
    }

    public void StopFear() => Fearing = false;

    /// <summary>The player's field of view moved by <paramref name="degrees"/>: the normal view, and the pulse round it, move too.</summary>
    public void ShiftNormalView(float degrees) => startFOV += degrees;

    private void FollowTheSwitch()
    {
        bool on = !Host!.Settings.IsOn(SettingsKeys.FearDisabled);
        if (on == fearOn) return;
        fearOn = on;
        if (!on) Fearing = false;
        // A chain still easing back only needs telling; a second one would fight it for the view.
        else if (leg is { IsRunning: true }) Fearing = true;
        else StartFear();
    }

    /// <summary>
    /// One leg: eases the view from where it is toward <paramref name="targetFOV"/>, a step a frame,
    /// then picks the next leg. The leg stops one frame's share short of its target; the small
    /// tolerance decides which way the next one goes.
    /// </summary>
    private IEnumerator<RoutineWait> LerpFOV(float targetFOV, float duration)
    {
        var camera = cam!;
        float elapsed = 0f;
        // Measured from the normal view, so that moving it (the options) moves the leg as well.
        float from = camera.FieldOfView - startFOV, to = targetFOV - startFOV;
        do
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            camera.FieldOfView = startFOV + (from + (to - from) * t);
            elapsed += Time.Delta;
            yield return RoutineWait.NextFrame;
        }
        while (elapsed <= duration);

        if (Fearing)
            leg = StartRoutine(LerpFOV(startFOV - camera.FieldOfView < BackAtNormal ? fearFOV : startFOV, duration));
        else if (camera.FieldOfView != startFOV)
            leg = StartRoutine(LerpFOV(startFOV, duration));
    }
}
