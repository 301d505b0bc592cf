/*
 * Loads the door, fade and monster controllers from the content folder and steps them in scenes
 * made of bare objects. The tests act through parameters, as a game would, and then read state
 * names, object poses and journal entries after a stretch of simulated time. The object names and
 * nesting matter, because curves find their targets by path below the animator's object. Renaming
 * a state, parameter, event or target in those controllers therefore breaks a test here.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Animation;

/// <summary>The shipped controllers driven the way the game drives them, in small scenes.</summary>
public class ContentControllerTests
{
    /// <summary>
    /// A new library is made for each call, so tests do not share loaded controllers.
    /// </summary>
    private static AnimationController Load(string name) =>
        new AnimationLibrary(AnimationFixture.ContentDirectory("animation")).Get(name);

    /// <summary>
    /// After the flag is set, the hinge has 1 s to reach 95 degrees. After it is cleared, the door
    /// must be nearly shut 1.2 s later.
    /// </summary>
    [Fact]
    public void DoorSwingsOpenAndShutWithItsFlag()
    {
        var anim = new Animator { Controller = Load("door") };
        var hinge = new SceneObject("Hinge");
        using var host = WithScene(() => new[] { Obj("Door", anim).With(hinge) });
        // Steps with the flag unset first, to show that the door rests shut before anything asks
        // it to open.
        host.Step(10);
        Assert.Equal(0f, hinge.Transform.LocalEulerAngles.Y, 2);

        anim.SetBool("open", true);
        host.StepSeconds(1.0);
        Assert.Equal(95f, hinge.Transform.LocalEulerAngles.Y, 1);

        anim.SetBool("open", false);
        host.StepSeconds(1.2);
        Assert.Equal("Closing", anim.CurrentStateName);
        // A range, since the last few degrees of the swing may still be left at this moment.
        Assert.InRange(hinge.Transform.LocalEulerAngles.Y, 0f, 3f);
    }

    [Fact]
    public void FadeOutEndsByCallingOnFadeComplete()
    {
        var anim = new Animator { Controller = Load("fade") };
        var journal = new EventJournal();
        var black = new FakeImage();
        using var host = WithScene(() => new[] { Obj("Level Changer", anim, journal).With(Obj("Black", black)) });
        // Gives the opening fade time to finish: the test goes on from Clear with the black image
        // fully transparent.
        host.StepSeconds(1.5);
        Assert.Equal("Clear", anim.CurrentStateName);
        Assert.Equal(0f, black.Color.W, 3);

        anim.SetTrigger("FadeOut");
        host.StepSeconds(0.5);
        // Half a second after the trigger the image must be partly opaque and the completion call
        // still outstanding; 0.6 s later both have finished. A call made too early would come
        // while the scene is still visible.
        Assert.InRange(black.Color.W, 0.3f, 0.7f);
        Assert.Equal(0, journal.Count("OnFadeComplete"));
        host.StepSeconds(0.6);
        Assert.Equal(1, journal.Count("OnFadeComplete"));
        Assert.Equal(1f, black.Color.W, 3);
    }

    [Fact]
    public void MonsterGaitFollowsMovingAndSpeedAndAttackPlaysOnce()
    {
        var anim = new Animator { Controller = Load("monster") };
        var journal = new EventJournal();
        // The body parts are empty objects that give the clips something to move. Head sits under
        // Body, the limbs directly under Model.
        var model = Obj("Model", anim, journal).With(
            new SceneObject("Body").With(new SceneObject("Head")),
            new SceneObject("ArmL"), new SceneObject("ArmR"), new SceneObject("LegL"), new SceneObject("LegR"));
        using var host = WithScene(() => new[] { model });
        int attackExits = 0;
        // This hook is added from code, so exits are counted even though the hook class named by
        // the controller is not found here.
        anim.AddStateExitHook("Attack", (_, _) => attackExits++);

        anim.SetBool("Moving", true);
        host.StepSeconds(2.4);
        Assert.Equal("Walk", anim.CurrentStateName);
        int steps = journal.Count("PlayStep");
        // 2.4 s is two cycles, which makes four footfalls at most; three is accepted when the last
        // has not come yet.
        Assert.InRange(steps, 3, 4); // two footfalls per 1.2 s cycle

        anim.SetFloat("Speed", 1f);
        host.StepSeconds(1.0);
        Assert.Equal("Run", anim.CurrentStateName);

        // Moving is cleared along with the trigger, so that the monster has no gait to return to
        // and ends in Idle after the attack.
        anim.SetBool("Moving", false);
        anim.SetTrigger("Attack");
        host.StepSeconds(2.0);
        Assert.Equal(1, journal.Count("PlaySwing"));
        Assert.Equal(1, journal.Count("HitApex"));
        Assert.Equal(1, attackExits);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Contains(host.Log.RecentLines, l => l.Contains("AnimStateAttackFinished")); // the game supplies the hook class
    }
}
