/*
 * Plays small YAML controllers through an animator and checks the values their clip curves leave
 * on transforms, a light and an image. A test builds a scene with the fixture's Scene call, steps
 * the host by a known number of frames, and compares the result with the value worked out by hand
 * for that clip time. The host is held in a using variable, so it is disposed when the test ends.
 * Besides plain sampling, the tests cover looping, blending of angles, curves that find no target,
 * and poses that stay the same.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Animation.AnimationFixture;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Animation;

public class ClipCurveTests
{
    /// <summary>
    /// The clip is 1 s long, so seconds and fractions of the clip are the same number. A key is its
    /// time followed by the value's components. Paths run downwards from the animated object:
    /// Arm/Hand is the Hand inside Arm. Panel has two curves touching the same alpha, one through
    /// color and one through alpha.
    /// </summary>
    private const string Controller = """
        states:
          Play: { clip: all }
        clips:
          all:
            length: 1
            curves:
              - { path: Arm/Hand, property: position.y, keys: [[0, 0], [1, 2]] }
              - { path: Arm, property: rotation.y, interpolation: ease, keys: [[0, 0], [1, 90]] }
              - { path: Arm, property: scale, keys: [[0, 1, 1, 1], [1, 3, 1, 1]] }
              - { path: Lamp, property: intensity, keys: [[0, 0], [1, 4]] }
              - { path: Panel, property: color, keys: [[0, 1, 0, 0, 1], [1, 0, 0, 1, 1]] }
              - { path: Panel, property: alpha, interpolation: step, keys: [[0, 1], [0.75, 0]] }
        """;

    /// <summary>
    /// Gives the targets starting values the curves would not produce, so a curve that fails to
    /// write is noticed: Hand starts at x 5 and z 7, the lamp at 9. The caller owns the returned
    /// host and has to dispose it.
    /// </summary>
    private static (Ironwake.Engine.Hosting.GameHost, SceneObject hand, SceneObject arm, FakeLight lamp, FakeImage panel) Build()
    {
        var hand = new SceneObject("Hand");
        hand.Transform.LocalPosition = new Vector3(5, 0, 7);
        var arm = new SceneObject("Arm").With(hand);
        var lamp = new FakeLight { Intensity = 9f };
        var panel = new FakeImage();
        var (host, _, _) = Scene(Controller, arm, Obj("Lamp", lamp), Obj("Panel", panel));
        return (host, hand, arm, lamp, panel);
    }

    [Fact]
    public void CurvesMoveObjectsBelowTheAnimatedOne()
    {
        var (host, hand, arm, lamp, panel) = Build();
        using var _h = host;
        // Five frames of 0.1 s put the clip at 0.5 s, the midpoint between the first and last
        // keys.
        host.Step(5, 0.1f);

        // Only the keyed channel moves; x and z stay where the scene put them.
        Assert.Equal(new Vector3(5, 1, 7), hand.Transform.LocalPosition);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Y, 2); // ease: halfway at half time
        Assert.Equal(2f, arm.Transform.LocalScale.X, 4);
        Assert.Equal(2f, lamp.Intensity, 4);
        // Halfway from (1, 0, 0, 1) to (0, 0, 1, 1) is (0.5, 0, 0.5, 1). The stepped alpha still
        // holds its first key, 1, because 0.5 s is before its key at 0.75.
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 1f), panel.Color);

        host.Step(3, 0.1f); // 0.8 s: the stepped alpha has dropped
        // The color curve alone would give alpha 1 here, since both its keys have 1. Reading 0
        // shows that the separate alpha curve has the last word on that channel.
        Assert.Equal(0f, panel.Color.W);
        // Red falls from 1 to 0 over the second, so at 0.8 s it is 1 - 0.8 = 0.2.
        Assert.Equal(0.2f, panel.Color.X, 4);

        // The clip time is now 1.8 s on a 1 s clip without loop.
        host.Step(10, 0.1f); // past the end: holds the last keys
        Assert.Equal(2f, hand.Transform.LocalPosition.Y, 4);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(4f, lamp.Intensity, 4);
    }

    /// <summary>
    /// Two of the three curves cannot be bound: one names an object the scene lacks, the other a
    /// property the light lacks. The third must still play, so one bad curve does not cost the
    /// whole clip.
    /// </summary>
    [Fact]
    public void CurveOnAMissingObjectOrPropertyIsReportedAndTheRestPlays()
    {
        const string yaml = """
            states:
              Play: { clip: c }
            clips:
              c:
                length: 1
                curves:
                  - { path: Ghost, property: position.x, keys: [[0, 0], [1, 1]] }
                  - { path: Lamp, property: wattage, keys: [[0, 0], [1, 1]] }
                  - { path: Lamp, property: intensity, keys: [[0, 0], [1, 1]] }
            """;
        var lamp = new FakeLight();
        var (host, _, _) = Scene(yaml, Obj("Lamp", lamp));
        using var _h = host;
        host.Step(5, 0.1f);
        Assert.Equal(0.5f, lamp.Intensity, 4);
        var lines = host.Log.RecentLines.ToList();
        // Assert.Single also fails on a second match, so after five frames the problem must have
        // been logged once, not once per frame.
        Assert.Single(lines, l => l.Contains("\"Ghost\""));
        Assert.Single(lines, l => l.Contains("\"wattage\""));
    }

    /// <summary>
    /// The curve has no path, so it moves the animated object itself. It rises from 0 to 1 at 0.5 s
    /// and falls back to 0 at 1 s.
    /// </summary>
    [Fact]
    public void LoopingCurveWrapsAround()
    {
        const string yaml = """
            states:
              Bob: { clip: bob }
            clips:
              bob:
                length: 1
                loop: true
                curves:
                  - { property: position.y, keys: [[0, 0], [0.5, 1], [1, 0]] }
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        host.Step(25, 0.1f); // 2.5 s: halfway through the third loop
        // 2.5 s wraps to 0.5 s in the clip, exactly on the key with value 1.
        Assert.Equal(1f, anim.Transform.LocalPosition.Y, 3);
        host.Step(2, 0.1f);
        // 2.7 s wraps to 0.7 s, which is 0.2 s into the 0.5 s fall: 1 - 0.2 / 0.5 = 0.6.
        Assert.Equal(0.6f, anim.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Blends a yaw of 350 into a yaw of 10. The short way passes through 0 and is there at the
    /// middle of the blend; averaging the plain numbers would give 180, facing backwards.
    /// </summary>
    [Fact]
    public void RotationBlendTakesTheShortWayRound()
    {
        const string yaml = """
            parameters:
              Go: trigger
            states:
              A:
                clip: a
                transitions: [ { to: B, when: [Go], duration: 1 } ]
              B: { clip: b }
            clips:
              a:
                length: 1
                curves: [ { property: rotation.y, keys: [[0, 350]] } ]
              b:
                length: 1
                curves: [ { property: rotation.y, keys: [[0, 10]] } ]
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        // One frame in A first, so the blend starts from a pose that has already been applied.
        host.Step(1, 0.1f);
        anim.SetTrigger("Go");
        // Half of the 1 s blend.
        host.Step(5, 0.1f);
        float yaw = anim.Transform.LocalEulerAngles.Y;
        // Zero degrees may read back as just above 0 or just below 360, so both sides of the wrap
        // are accepted.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
    }

    /// <summary>
    /// Uses the transform's Version as the sign of a write: a clip that holds still must not keep
    /// marking the transform as changed.
    /// </summary>
    [Fact]
    public void PoseThatDoesNotChangeLeavesTheTransformAlone()
    {
        const string yaml = """
            states:
              Still: { clip: still }
            clips:
              still:
                length: 1
                curves: [ { property: position, keys: [[0, 1, 2, 3]] } ]
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        host.Step(1);
        // Taken after the first frame, because that frame moves the object to (1, 2, 3) and may
        // change the version.
        int version = anim.Transform.Version;
        host.Step(10);
        Assert.Equal(version, anim.Transform.Version);
        Assert.Equal(new Vector3(1, 2, 3), anim.Transform.LocalPosition);
    }
}
