/*
 * Checks how behaviours listen to input actions and when they stop being called. Walker looks its
 * actions up by name when it is created, registers a handler for each, and takes them back when
 * destroyed unless Forgetful is set. The tests load the same Controls text, press keys through the
 * host, and read Walker's fields and the action's ListenerCount. The controls have to be loaded
 * before Walker is created, because it silently skips an action it cannot find.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Input;

/// <summary>A player-like behaviour that listens to its input actions itself, as the game's control behaviours do.</summary>
public sealed class Walker : Behaviour
{
    public Vector2 Movement;
    public bool Interacting;
    public int Jumps;
    public List<string> Seen = new();
    /// <summary>Does not stop listening when destroyed (a faulty behaviour).</summary>
    public bool Forgetful;

    /// <summary>
    /// Keeps each handler next to its action because StopListening needs the very delegate that was
    /// registered; writing the same lambda again would give a different one.
    /// </summary>
    private readonly List<(InputAction, Action<InputActionContext>)> listening = new();

    protected internal override void OnCreated()
    {
        // Takes the value in every phase. The Canceled call on release is what brings Movement
        // back to zero.
        Listen("Move", c => Movement = c.ReadValue());
        // One press also reports other phases, so only Performed counts and one tap adds one jump.
        Listen("Jump", c => { if (c.Performed) Jumps++; });
        Listen("Use", c =>
        {
            Seen.Add(c.Phase.ToString());
            // Canceled is neither of the two, so releasing the key sets this back to false.
            Interacting = c.Started || c.Performed;
        });
    }

    protected internal override void OnDestroyed()
    {
        if (!Forgetful) StopListening();
    }

    public void StopListening()
    {
        foreach (var (action, handler) in listening) action.StopListening(this, handler);
        // Emptying the list makes a second call harmless, as when a test stops listening and the
        // behaviour is destroyed later.
        listening.Clear();
    }

    // Controls without the action leave that handler out.
    private void Listen(string name, Action<InputActionContext> handler)
    {
        var action = Host!.GetSystem<InputActions>().Find(name);
        if (action == null) return;
        action.Listen(this, handler);
        listening.Add((action, handler));
    }
}

public class ActionListenerTests
{
    /// <summary>
    /// The four keys stand for up, down, left and right, so W alone gives (0, 1). Use is a hold
    /// action, which one frame of pressing starts but does not perform.
    /// </summary>
    private const string Controls = """
        actions:
          Move:
            type: value
            bindings: [ "keys:W/S/A/D" ]
          Jump:
            type: button
            bindings: [ "key:Space" ]
          Use:
            type: hold
            bindings: [ "key:E" ]
        """;

    private static SceneObject Player(Walker w) => Obj("Player", w);

    [Fact]
    public void AListeningBehaviourHearsEveryPhaseWithTheContext()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));

        // Both keys go down in the same step, so one frame has to reach two different handlers.
        host.StepWith(i => { i.SetKey(Key.W, true); i.SetKey(Key.E, true); });
        Assert.Equal(new Vector2(0, 1), w.Movement);
        Assert.True(w.Interacting);
        host.StepWith(i => { i.SetKey(Key.W, false); i.SetKey(Key.E, false); });
        Assert.Equal(Vector2.Zero, w.Movement);
        Assert.False(w.Interacting);
        // The key was let go after one frame, before the hold was complete, so Performed never
        // came between the two.
        Assert.Equal(new[] { "Started", "Canceled" }, w.Seen);

        host.Tap(Key.Space);
        host.Tap(Key.Space);
        Assert.Equal(2, w.Jumps);
    }

    [Fact]
    public void InactiveOrSwitchedOffListenersAreNotCalled()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));
        // The behaviour's own switch and its object's switch are tried one after the other, each
        // with the other one on. The last tap shows that the listener was kept all along and only
        // passed over.
        w.Enabled = false;
        host.Tap(Key.Space);
        Assert.Equal(0, w.Jumps);
        w.Enabled = true;
        host.Scene.FindByPath("Player")!.SetActive(false);
        host.Tap(Key.Space);
        Assert.Equal(0, w.Jumps);
        host.Scene.FindByPath("Player")!.SetActive(true);
        host.Tap(Key.Space);
        Assert.Equal(1, w.Jumps);
    }

    [Fact]
    public void ADestroyedListenerIsNotCalledAndLeavesTheAction()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));
        var jump = host.GetSystem<InputActions>()["Jump"];
        Assert.Equal(1, jump.ListenerCount);
        host.Scene.Destroy(host.Scene.FindByPath("Player")!);
        // Destruction is carried out during a step, so this one must pass before the tap.
        host.Step();
        host.Tap(Key.Space);
        Assert.Equal(0, jump.ListenerCount);
        Assert.Equal(0, w.Jumps);
    }

    [Fact]
    public void AListenerThatStopsListeningHearsNoMore()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));
        host.Tap(Key.Space);
        w.StopListening();
        host.Tap(Key.Space);
        // The one jump is from the tap before StopListening; the second tap added nothing.
        Assert.Equal(1, w.Jumps);
        Assert.Equal(0, host.GetSystem<InputActions>()["Jump"].ListenerCount);
    }

    [Fact]
    public void ListenersLeftBehindByAGoneSceneAreLetGo()
    {
        // A behaviour that forgets to stop listening is neither called nor kept once its scene is gone.
        var w = new Walker { Forgetful = true };
        var host = Create(out var scenes);
        using var _ = host;
        // Must come before Start, because Walker registers in OnCreated and would find no actions
        // otherwise.
        host.GetSystem<InputActions>().LoadDefaultsFromText(Controls, "controls.yaml");
        scenes.Add("Fixture", () => new[] { Player(w) });
        scenes.Add("Next", () => new[] { Obj("Empty") });
        Assert.True(host.Start("Fixture"));
        var jump = host.GetSystem<InputActions>()["Jump"];
        Assert.Equal(1, jump.ListenerCount);
        Assert.True(host.Scenes.LoadNow("Next"));
        // The count is read only after a step and a tap, so the test does not fix the exact moment
        // at which the listener is let go.
        host.Step();
        host.Tap(Key.Space);
        Assert.Equal(0, jump.ListenerCount);
        Assert.Equal(0, w.Jumps);
    }

    [Fact]
    public void ATemplateCopyListensForItselfAndTheTemplateDoesNot()
    {
        // The template is never part of the scene, which holds only Root. Just the copy is created
        // there, so only the copy registers handlers, and they must raise its own counter and not
        // the template's.
        var template = Player(new Walker());
        using var host = InputActionTests.HostWith(Controls, Obj("Root"));
        var copy = host.Scene.Instantiate(template);
        host.Tap(Key.Space);
        Assert.Equal(1, copy.GetComponent<Walker>()!.Jumps);
        Assert.Equal(0, template.GetComponent<Walker>()!.Jumps);
    }
}
