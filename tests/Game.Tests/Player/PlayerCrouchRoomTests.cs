using System.Numerics;
using Ironwake.Engine.Physics;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

/// <summary>The capsule shrinks with a crouch, feet on the ground, and only grows back where there is room.</summary>
public class PlayerCrouchRoomTests
{
    // Where the obstacles of these tests stand, away from where the player starts.
    private static readonly Vector3 Spot = new(10f, 0f, 0f);

    private static PlayerFixture Start(float radius = 0.35f, float height = 1.8f, params (Vector3 Centre, Vector3 Size)[] boxes) =>
        PlayerFixture.Start(new()
        {
            // The rig's capsule, resized as a scene's override would.
            Rig = rig =>
            {
                var capsule = rig.Part<CharacterCapsule>(PlayerFixture.PlayerPath);
                capsule.Radius = radius;
                capsule.Height = height;
                capsule.Center = new Vector3(0f, height / 2f, 0f);
            },
            Extra = () => boxes.Select((b, i) => Obj($"Box {i}", new BoxCollider { Size = b.Size }).At(b.Centre.X, b.Centre.Y, b.Centre.Z)),
        }).Unfrozen();

    private static float Bottom(CharacterCapsule c) => c.Center.Y - c.Height / 2f;

    [Theory]
    [InlineData(0.35f, 1.8f, 0.8f)] // a metre off
    [InlineData(0.4f, 1.6f, 0.8f)] // down to a ball exactly
    [InlineData(0.5f, 1.2f, 1.0f)] // never below twice the radius
    [InlineData(0.5f, 0.9f, 0.9f)] // already shorter than a ball: left as it is
    public void CrouchingShortensTheCapsuleWithTheFeetKeptAndStandingRestoresIt(float radius, float height, float crouched)
    {
        using var f = Start(radius, height);
        float standingY = f.Position.Y;
        f.Player.ToggleCrouch();
        Assert.Equal(crouched, f.Capsule.Height, 4);
        Assert.Equal(0f, Bottom(f.Capsule), 4);
        f.StepSeconds(0.5);
        Assert.Equal(standingY, f.Position.Y, 2); // the body did not drop or float

        f.Player.ToggleCrouch();
        Assert.False(f.Player.Crouching);
        Assert.Equal(height, f.Capsule.Height, 4);
        Assert.Equal(height / 2f, f.Capsule.Center.Y, 4);
    }

    /// <summary>Ways of asking to stand up, each of which must leave a player under a low roof crouching.</summary>
    public static TheoryData<string> StandUps => new() { "ToggleCrouch", "ToggleSprint", "Crouch" };

    [Theory]
    [MemberData(nameof(StandUps))]
    public void UnderALowRoofTheRequestToStandIsDroppedAndTheCrouchKept(string how)
    {
        // The roof's underside at 1.3 m: over a crouching player's 0.8 m, under a standing one's 1.8 m.
        using var f = Start(boxes: (Spot + new Vector3(0f, 1.5f, 0f), new Vector3(4f, 0.4f, 4f)));
        f.Player.ToggleCrouch();
        f.StepSeconds(0.5);
        f.Player.Transform.Position = Spot;
        f.StepSeconds(0.25);
        f.AdvanceClock(3000); // past the sprint cooldown: only the roof can refuse
        float holder = f.Holder.Transform.LocalPosition.Y;

        Ask(f, how);
        f.StepSeconds(0.5);
        Assert.True(f.Player.Crouching);
        Assert.False(f.Player.Sprinting);
        Assert.Equal(0.8f, f.Capsule.Height, 4);
        Assert.Equal(holder, f.Holder.Transform.LocalPosition.Y, 4);

        // Nothing was kept waiting: out in the open the player still crouches until asked again.
        f.Player.Transform.Position = Vector3.Zero;
        f.StepSeconds(0.5);
        Assert.True(f.Player.Crouching);
        Ask(f, how);
        Assert.False(f.Player.Crouching);
        Assert.Equal(1.8f, f.Capsule.Height, 4);
        Assert.Equal(how == "ToggleSprint", f.Player.Sprinting);
    }

    private static void Ask(PlayerFixture f, string how)
    {
        switch (how)
        {
            case "ToggleCrouch": f.Player.ToggleCrouch(); break;
            case "ToggleSprint": f.Player.ToggleSprint(); break;
            case "Crouch": f.Player.Crouch(); break;
        }
    }

    /// <summary>What is near the head or beside the body when a crouching player stands up.</summary>
    public static TheoryData<string, Vector3, Vector3, bool> Surroundings => new()
    {
        { "a roof at 1.3 m", new(0f, 1.5f, 0f), new(4f, 0.4f, 4f), false },
        { "a roof just over the standing head", new(0f, 2.05f, 0f), new(4f, 0.4f, 4f), true },
        { "a beam across at 1.6 m", new(0f, 1.7f, 0f), new(4f, 0.2f, 0.3f), false },
        { "a wall the body leans on", new(-0.37f - 0.5f, 1.5f, 0f), new(1f, 3f, 4f), true },
        { "a low wall beside, under the crouch", new(0.8f, 0.25f, 0f), new(0.5f, 0.5f, 4f), true },
    };

    [Theory]
    [MemberData(nameof(Surroundings))]
    public void StandingUpNeedsRoomAboveTheHeadOnly(string what, Vector3 offset, Vector3 size, bool stands)
    {
        using var f = Start(boxes: (Spot + offset, size));
        f.Player.ToggleCrouch();
        f.StepSeconds(0.5);
        f.Player.Transform.Position = Spot;
        f.Step();
        f.Player.ToggleCrouch();
        Assert.True(stands != f.Player.Crouching, what);
    }
}
