/*
 * Drives raw keys, mouse and pad buttons and the stick through the host's input state, then checks
 * what reaches the player and the torch. A control set on the input state takes effect when a
 * frame runs, so each test sets it, steps, and only then asserts. The torch starts switched on,
 * which makes "still on" the sign that a press was ignored. The last three tests cover when input
 * must not get through: a frozen player, a disabled input component and a destroyed player.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

/// <summary>The walking controls of content/input.yaml reach the player through <see cref="PlayerInput"/>.</summary>
public class PlayerInputTests
{
    // The rig's player carries its PlayerInput.
    private static PlayerFixture Start() => PlayerFixture.Start();

    private static InputState Input(PlayerFixture f) => f.Host.Input;

    /// <summary>
    /// Each row pairs a name, used as the failure message, with an action that puts the control
    /// down on true and releases it on false.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>> UseControls => new()
    {
        { "E", (i, down) => i.SetKey(Key.E, down) },
        { "left mouse button", (i, down) => i.SetMouseButton(MouseButton.Left, down) },
        { "pad X", (i, down) => i.SetPadButton(PadButton.X, down) },
    };

    [Theory]
    [MemberData(nameof(UseControls))]
    public void UseIsHeldFromThePressToTheRelease(string control, Action<InputState, bool> press)
    {
        using var f = Start().Unfrozen();
        press(Input(f), true);
        f.Step();
        Assert.True(f.Player.Interacting, control);
        // Twenty more frames without a new press show that use follows the held state and does not
        // lapse after the first frame.
        f.Step(20);
        Assert.True(f.Player.Interacting, control);
        press(Input(f), false);
        f.Step();
        Assert.False(f.Player.Interacting, control);
    }

    /// <summary>
    /// The expected vector has strafing in X, right positive, and walking in Y, forward positive.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>, Vector2> MoveControls => new()
    {
        { "W", (i, down) => i.SetKey(Key.W, down), new(0, 1) },
        { "S", (i, down) => i.SetKey(Key.S, down), new(0, -1) },
        { "A", (i, down) => i.SetKey(Key.A, down), new(-1, 0) },
        { "D", (i, down) => i.SetKey(Key.D, down), new(1, 0) },
        { "Up", (i, down) => i.SetKey(Key.Up, down), new(0, 1) },
        { "Left", (i, down) => i.SetKey(Key.Left, down), new(-1, 0) },
        { "left stick", (i, down) => i.SetStick(PadStick.Left, down ? new Vector2(0, 1) : Vector2.Zero), new(0, 1) },
    };

    [Theory]
    [MemberData(nameof(MoveControls))]
    public void MoveControlsWriteTheMovementAndReleasingStops(string control, Action<InputState, bool> press, Vector2 expected)
    {
        using var f = Start().Unfrozen();
        press(Input(f), true);
        f.Step();
        // Compared by distance, so a tiny rounding difference in a stick or key value does not
        // fail the row.
        Assert.True(Vector2.Distance(expected, f.Player.Movement) < 1e-4f, $"{control}: {f.Player.Movement}");
        press(Input(f), false);
        f.Step();
        Assert.Equal(Vector2.Zero, f.Player.Movement);
    }

    [Theory]
    [InlineData(Key.F)]
    public void OnePressOfTheTorchKeySwitchesItOnce(Key key)
    {
        using var f = Start().Unfrozen();
        Input(f).SetKey(key, true);
        // The key stays down for five frames. A switch on every held frame would sound five
        // clicks, so the click count is what proves a single switch.
        f.Step(5);
        Assert.False(f.Torch.On);
        Assert.False(f.Light.Enabled);
        Assert.Equal(1, f.TorchClicks);
        Input(f).SetKey(key, false);
        // Letting go must not count as another switch.
        f.Step();
        Assert.False(f.Torch.On);
        Input(f).SetPadButton(PadButton.Y, true);
        f.Step();
        Assert.True(f.Torch.On);
        Assert.True(f.Light.Enabled);
        Assert.Equal(2, f.TorchClicks);
    }

    [Fact]
    public void AFrozenPlayerIgnoresTheControls()
    {
        // Unfrozen is left out on purpose: the first frame falls inside the half-second freeze at
        // the start.
        using var f = Start();
        Input(f).SetKey(Key.F, true);
        Input(f).SetKey(Key.E, true);
        Input(f).SetKey(Key.W, true);
        f.Step();
        Assert.True(f.Player.Frozen);
        Assert.True(f.Torch.On);
        Assert.Equal(0, f.TorchClicks);
        Assert.False(f.Player.Interacting);
        Assert.Equal(Vector2.Zero, f.Player.Movement);
    }

    [Fact]
    public void ASwitchedOffInputComponentPassesNothingOn()
    {
        using var f = Start().Unfrozen();
        // Only the component is switched off; the player is free to act, so a torch that stays on
        // is due to the component alone.
        f.Player.GetComponent<PlayerInput>()!.Enabled = false;
        Input(f).SetKey(Key.F, true);
        f.Step();
        Assert.True(f.Torch.On);
    }

    [Fact]
    public void ADestroyedPlayerNoLongerListens()
    {
        using var f = Start().Unfrozen();
        f.Host.Scene.Destroy(f.Player.Object);
        f.Step();
        Input(f).SetKey(Key.F, true);
        // A listener that outlived the player would switch the torch off in this frame.
        f.Step();
        Assert.True(f.Torch.On);
    }
}
