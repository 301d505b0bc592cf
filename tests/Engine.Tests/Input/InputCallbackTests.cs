/*
 * Checks that input actions call named operations on scene objects, both through InputCallbacks
 * set up in the scene and through BindOperation in code. Walker stands for a player: its
 * operations write what they received into public fields, which the tests read after feeding a
 * frame of input. The tests also follow the life of a binding: switched-off or inactive targets
 * are skipped, destroyed ones are dropped, and a copied object gets its own calls. Hosts come from
 * InputActionTests.HostWith, with the smaller set of actions defined here.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Input;

/// <summary>A player-like behaviour whose operations input actions call by name.</summary>
public sealed class Walker : Behaviour
{
    public Vector2 Movement;
    public bool Interacting;
    public int Jumps;
    public int Pings;
    public List<string> Seen = new();

    /// <summary>
    /// The operations are private and are found by name, so renaming one also means changing the
    /// strings in Player and in the tests.
    /// </summary>
    private void Move(InputActionContext context) => Movement = context.ReadValue();

    private void Interact(InputActionContext context)
    {
        Seen.Add(context.Phase.ToString());
        // True from Started until Canceled, because Canceled sets neither flag.
        Interacting = context.Started || context.Performed;
    }

    private void Jump(InputActionContext context)
    {
        // A button tap calls this three times, once a phase; counting just Performed makes one tap
        // one jump.
        if (context.Performed) Jumps++;
    }

    public void Ping() => Pings++;
}

public class InputCallbackTests
{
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

    /// <summary>
    /// The action Use is tied to an operation with another name, Interact, which shows that the two
    /// names are independent.
    /// </summary>
    private static SceneObject Player(Walker w) => Obj("Player", w, new InputCallbacks
    {
        Calls =
        {
            new InputCallback { Action = "Move", Operation = "Move" },
            new InputCallback { Action = "Jump", Operation = "Jump" },
            new InputCallback { Action = "Use", Operation = "Interact" },
        },
    });

    [Fact]
    public void SceneBoundOperationsReceiveEveryPhaseWithTheContext()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));

        host.StepWith(i => { i.SetKey(Key.W, true); i.SetKey(Key.E, true); });
        Assert.Equal(new Vector2(0, 1), w.Movement);
        Assert.True(w.Interacting);
        host.StepWith(i => { i.SetKey(Key.W, false); i.SetKey(Key.E, false); });
        Assert.Equal(Vector2.Zero, w.Movement);
        Assert.False(w.Interacting);
        Assert.Equal(new[] { "Started", "Canceled" }, w.Seen);

        // A tap presses and releases within one frame, so each must give a full round of phases
        // and one jump.
        host.Tap(Key.Space);
        host.Tap(Key.Space);
        Assert.Equal(2, w.Jumps);
    }

    [Fact]
    public void InactiveOrSwitchedOffBehavioursAreNotCalled()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));
        w.Enabled = false;
        host.Tap(Key.Space);
        Assert.Equal(0, w.Jumps);
        w.Enabled = true;
        // The behaviour itself is enabled again here, so this half tests the object's active state
        // on its own.
        host.Scene.FindByPath("Player")!.SetActive(false);
        host.Tap(Key.Space);
        Assert.Equal(0, w.Jumps);
        host.Scene.FindByPath("Player")!.SetActive(true);
        host.Tap(Key.Space);
        Assert.Equal(1, w.Jumps);
    }

    [Fact]
    public void CallsToADestroyedObjectStop()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Player(w));
        var jump = host.GetSystem<InputActions>()["Jump"];
        // Shows that the binding existed, so that the empty list further down means it was removed
        // and not that it was never made.
        Assert.Single(jump.Calls);
        host.Scene.Destroy(host.Scene.FindByPath("Player")!);
        host.Step();
        host.Tap(Key.Space);
        Assert.Empty(jump.Calls);
        Assert.Equal(0, w.Jumps);
    }

    [Fact]
    public void CodeBindsAnOperationTakingNoArgumentAndCanUnbindIt()
    {
        var w = new Walker();
        using var host = InputActionTests.HostWith(Controls, Obj("Other", w));
        var actions = host.GetSystem<InputActions>();
        var target = host.Scene.FindByPath("Other")!;
        actions.BindOperation("Jump", new OperationBinding(target, "Ping"));
        host.Tap(Key.Space); // started, performed, canceled: a plain operation runs in each
        Assert.Equal(3, w.Pings);
        // Takes the target object and returns how many bindings were removed, here the single one
        // made above.
        Assert.Equal(1, actions.UnbindOperations(target));
        host.Tap(Key.Space);
        Assert.Equal(3, w.Pings);
    }

    [Fact]
    public void BindingToAMissingOperationOrActionIsReported()
    {
        var w = new Walker();
        var obj = Obj("Player", w, new InputCallbacks
        {
            Calls =
            {
                new InputCallback { Action = "Jump", Operation = "Jmup" },
                new InputCallback { Action = "Fly", Operation = "Jump" },
            },
        });
        // Neither wrong name stops the host from starting: each is written to the log, and the
        // object stays in the scene without those calls.
        using var host = InputActionTests.HostWith(Controls, obj);
        Assert.True(host.Log.Contains("\"Jmup\" on 'Player'"));
        Assert.True(host.Log.Contains("\"Fly\""));
        host.Tap(Key.Space); // nothing to run, nothing breaks
        Assert.Equal(0, w.Jumps);
    }

    [Fact]
    public void CallsMadeInATemplateCopyGoToTheCopy()
    {
        // The template is never part of the running scene. Its count staying at 0 shows that the
        // copy's calls were bound to the copy's own Walker.
        var template = Player(new Walker());
        using var host = InputActionTests.HostWith(Controls, Obj("Root"));
        var copy = host.Scene.Instantiate(template);
        host.Tap(Key.Space);
        Assert.Equal(1, copy.GetComponent<Walker>()!.Jumps);
        Assert.Equal(0, template.GetComponent<Walker>()!.Jumps);
    }
}
