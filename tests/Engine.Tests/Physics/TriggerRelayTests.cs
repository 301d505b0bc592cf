/*
 * Loads a porch scene from YAML and checks which messages its trigger relays send as two tagged
 * players and an untagged crate pass through. The relays call methods of Switchboard by the names
 * written in the scene text, and the journal there keeps the calls in order. One run therefore
 * checks tag filters, first-in-last-out counting, a relay that fires once and one that passes the
 * visitor on.
 */
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Yaml;

namespace Ironwake.Engine.Tests.Physics;

/// <summary>What a trigger's relays switched, in order.</summary>
public sealed class Switchboard : Behaviour
{
    public List<string> Journal = new();
    /// <summary>
    /// Called through Operation: Note, with the relay's Argument as the text. Renaming it means
    /// changing the YAML too.
    /// </summary>
    public void Note(string what) => Journal.Add(what);
    /// <summary>
    /// Called by the relay with PassVisitor, which hands over the entering object where the others
    /// hand over a fixed text.
    /// </summary>
    public void Greet(SceneObject who) => Journal.Add("hello " + who.Name);
}

public class TriggerRelayTests
{
    // Two players walk through the porch one behind the other, and an untagged crate slides through
    // beside them; three relays on the porch report to the switchboard.
    private const string Porch = """
        objects:
          - name: Ground
            transform: { position: [0, -0.5, 0] }
            components: [{ BoxCollider: { Size: [40, 1, 40] } }]
          - name: Board
            components: [Switchboard]
          - name: Porch
            transform: { position: [0, 1.5, 0] }
            components:
              - BoxCollider: { Size: [6, 3, 4], IsTrigger: true }
              - TriggerRelay:
                  Tags: [Player]
                  OnEnter: [{ Target: Board, Operation: Note, Argument: each in }]
                  OnLeave: [{ Target: Board, Operation: Note, Argument: each out }]
              - TriggerRelay:
                  Tags: [Player, Dog]
                  FirstInLastOut: true
                  OnEnter: [{ Target: Board, Operation: Note, Argument: lamp on }]
                  OnLeave: [{ Target: Board, Operation: Note, Argument: lamp off }]
              - TriggerRelay:
                  Once: true
                  OnEnter: [{ Target: Board, Operation: Note, Argument: first visitor }]
              - TriggerRelay:
                  Tags: [Player]
                  PassVisitor: true
                  OnEnter: [{ Target: Board, Operation: Greet }]
          - name: Lead
            tag: Player
            transform: { position: [0, 0, -6] }
            components:
              - CharacterCapsule: { Radius: 0.3, Height: 1.8, Center: [0, 0.9, 0] }
              - CapsuleWalker: { Velocity: [0, 0, 3] }
          - name: Follower
            tag: Player
            transform: { position: [0, 0, -7.5] }
            components:
              - CharacterCapsule: { Radius: 0.3, Height: 1.8, Center: [0, 0.9, 0] }
              - CapsuleWalker: { Velocity: [0, 0, 3] }
          - name: Crate
            transform: { position: [2, 0.5, -9] }
            components:
              - BoxCollider: { Size: [0.8, 0.8, 0.8] }
              - Flyer: { Velocity: [0, 0, 3] }
        """;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Relays_switch_other_objects_for_the_tagged_visitors_only(float frame)
    {
        using var scene = new YamlScene("porch", Porch, frame);
        var host = scene.Host;

        // The porch spans z = -2 to 2 and all visitors move at 3 units a second. Lead enters after
        // about 1.2 s and Follower after 1.7 s, before Lead leaves at about 2.8 s. The crate is
        // out by 3.8 s, so 7 s leaves room to spare.
        host.StepSeconds(7, frame);

        // Relays answer one visitor in the order they are listed on the porch. Follower is already
        // inside when Lead leaves, so the lamp goes on once and off only after the second "each
        // out".
        var journal = host.Scene.FindByPath("Board")!.GetComponent<Switchboard>()!.Journal;
        // The crate passes through too, after the first player: only the untagged relay could hear it, and that one has fired.
        Assert.Equal(new[] { "each in", "lamp on", "first visitor", "hello Lead", "each in", "hello Follower", "each out", "each out", "lamp off" }, journal);
        // The relay's own count must return to zero, or a later visitor would not be treated as
        // the first one in.
        Assert.Equal(0, host.Scene.FindByPath("Porch")!.GetComponent<TriggerRelay>()!.Inside);
    }
}
