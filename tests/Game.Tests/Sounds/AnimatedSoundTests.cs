/*
 * Runs the monster's animation controller and the synthesised sounds in one scene, to check that
 * clip events play the right sound at the right moment. The Animator fires events during the walk
 * and attack clips, StepSounds answers them through the AudioSource beside it, and the test reads
 * the outcome from the AudioSystem's history.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Scenes;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Sounds;

/// <summary>Clip events that play synthesised sounds: the two modules working together in one scene.</summary>
public class AnimatedSoundTests
{
    /// <summary>
    /// Receives the clips' events. Its methods have no caller in C# here; the animation reaches
    /// them by event.
    /// </summary>
    private sealed class StepSounds : Behaviour
    {
        private AudioSource audio = null!;
        private AudioClip[] steps = null!;

        protected override void OnCreated()
        {
            audio = Object.GetComponent<AudioSource>()!;
            steps = SynthLibrary.Variations("monster_footstep");
        }

        public void PlayStep() => audio.PlayOneShot(steps[Host!.Random.Range(0, steps.Length)]);

        /// <summary>
        /// The pitch is set on the source, not on the single shot, so it carries over to whatever
        /// the source plays afterwards.
        /// </summary>
        public void PlaySwing()
        {
            audio.Pitch = Host!.Random.Range(0.9f, 1.1f);
            audio.PlayOneShot(SynthLibrary.Get("monster_swing"));
        }

        public void HitApex() { }
    }

    [Fact]
    public void WalkCyclePlaysAStepAtEachFootfallAndTheSwingKeepsItsPitch()
    {
        // Must come before the scene starts, because StepSounds looks up the footstep takes when
        // it is created.
        IronwakeGame.Module.Install();
        var controller = new AnimationLibrary(Path.Combine(Content.ContentYard.ContentRoot, "animation")).Get("monster");
        var anim = new Animator { Controller = controller };
        var source = new AudioSource { SpatialBlend = 1f, MinDistance = 2f };
        var model = Obj("Model", anim, source, new StepSounds()).With(
            new SceneObject("Body").With(new SceneObject("Head")),
            new SceneObject("ArmL"), new SceneObject("ArmR"), new SceneObject("LegL"), new SceneObject("LegR"));
        model.Transform.LocalPosition = new System.Numerics.Vector3(8, 0, 0);
        using var host = WithScene(() => new[] { model, Obj("Camera", new AudioListener()) });
        var audio = host.GetSystem<AudioSystem>();

        anim.SetBool("Moving", true);
        host.StepSeconds(3.6); // three walk cycles, two footfalls each (after a 0.2 s blend in)
        var steps = audio.History.Where(r => r.Clip.StartsWith("monster_footstep_")).ToList();
        // Six footfalls fit into 3.6 s at 0.6 s apart, but the blend at the start may cost one, so
        // five are accepted too.
        Assert.InRange(steps.Count, 5, 6);
        for (int i = 1; i < steps.Count; i++) Assert.Equal(0.6, steps[i].Time - steps[i - 1].Time, 0.02);
        Assert.All(steps, r => Assert.Equal(0.25f, r.Gain, 3)); // 2 m full, 8 m away: a quarter

        anim.SetTrigger("Attack");
        host.StepSeconds(1.5);
        var swing = Assert.Single(audio.Played("monster_swing"));
        Assert.InRange(swing.Pitch, 0.9f, 1.1f);
        // A swing at exactly 1 would make the comparison below meaningless, since untouched steps
        // play at 1 as well.
        Assert.NotEqual(1f, swing.Pitch);
        // Steps after the swing keep its pitch: nothing puts it back.
        anim.SetBool("Moving", true);
        host.StepSeconds(1.5);
        var later = audio.History.Where(r => r.Clip.StartsWith("monster_footstep_") && r.Time > swing.Time).ToList();
        Assert.NotEmpty(later);
        Assert.All(later, r => Assert.Equal(swing.Pitch, r.Pitch));
    }
}
