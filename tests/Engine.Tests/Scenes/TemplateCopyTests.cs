/*
 * Checks what a copy of a template takes along and what it must start afresh. HornKey mixes
 * authored settings with runtime state, and keeps its input listeners in a Subscriptions object
 * that it fills on activation and empties on deactivation or destruction. The tests use a template
 * in a scene until it has state of its own, copy it, and check that settings arrive while
 * counters, listeners and playing voices do not.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Scenes;

/// <summary>A behaviour's own bookkeeping of what it listens to: plain runtime state in a class of its own.</summary>
public sealed class Subscriptions
{
    private readonly List<(InputAction Action, Action<InputActionContext> Handler)> list = new();
    public bool Any => list.Count > 0;

    /// <summary>
    /// One field for the whole list: Clear passes it for each entry, so an instance can serve one
    /// behaviour only.
    /// </summary>
    private Behaviour? owner;

    public void Add(Behaviour listener, InputAction action, Action<InputActionContext> handler)
    {
        owner = listener;
        action.Listen(listener, handler);
        list.Add((action, handler));
    }

    public void Clear()
    {
        // Add sets the owner before it adds an entry, so it is not null whenever this loop has
        // something to do. The list is emptied afterwards, which makes a second Clear do nothing.
        foreach (var (a, h) in list) a.StopListening(owner!, h);
        list.Clear();
    }
}

/// <summary>Listens to the horn key while it is active, the way the train's keys do.</summary>
public sealed class HornKey : Behaviour
{
    public string Label = "";
    [Authored] private int loudness = 3;
    private readonly Subscriptions subscriptions = new();
    [NotAuthored] public int Honks;
    [NotAuthored] public int Runtime;

    public int Loudness => loudness;

    protected internal override void OnActivated()
    {
        // Keeps a repeated activation from listening twice, which would count each press double.
        // It also means that a copy arriving with a filled list would not listen at all.
        if (subscriptions.Any) return;
        subscriptions.Add(this, Host!.GetSystem<InputActions>().Find("Horn")!, ctx => { if (ctx.Started) Honks++; });
    }

    protected internal override void OnDeactivated() => subscriptions.Clear();
    protected internal override void OnDestroyed() => subscriptions.Clear();
}

public class TemplateCopyTests
{
    private const string Controls = """
        actions:
          Horn:
            type: button
            bindings: [ "key:H" ]
        """;

    [Fact]
    public void ATemplatePlacedThreeTimesGivesThreeIndependentWorkingCopies()
    {
        using var host = InputActionTests.HostWith(Controls, Obj("Yard"));
        // The template is used in a scene first, so its own runtime state is not the constructor's.
        var template = Obj("Train", new HornKey { Label = "good train" });
        var placed = host.Scene.Add(template).GetComponent<HornKey>()!;
        // A marker that differs from the default, so runtime state leaking into a copy would show
        // as 99 instead of 0.
        placed.Runtime = 99;
        host.Scene.Destroy(template);
        // Destruction waits for the end of the frame, so this step has to run before the copies
        // are made.
        host.Step(1);

        // ToList makes the three copies now, before the key is tapped. Left as a lazy query, each
        // later enumeration would place three new ones.
        var copies = Enumerable.Range(0, 3).Select(_ => host.Scene.Instantiate(template).GetComponent<HornKey>()!).ToList();
        host.Tap(Key.H);

        Assert.All(copies, c =>
        {
            Assert.Equal(1, c.Honks);
            Assert.Equal("good train", c.Label);
            Assert.Equal(3, c.Loudness);
            Assert.Equal(0, c.Runtime);
        });
        host.Scene.Destroy(copies[0].Object);
        host.Step(1);
        host.Tap(Key.H);
        // The first copy was destroyed after one honk and stays at 1, while the other two also
        // hear the second tap.
        Assert.Equal(new[] { 1, 2, 2 }, copies.Select(c => c.Honks));
    }

    [Fact]
    public void EngineComponentsOfACopyStartFresh()
    {
        using var host = WithScene(() => new[] { Obj("Yard") });
        var template = Obj("Radio", new AudioSource { Clip = Audio.AudioFixture.Clip("hum", 2f), Volume = 0.4f, Loop = true });
        var first = host.Scene.Instantiate(template).GetComponent<AudioSource>()!;
        first.Play();
        // Copied from a source that is playing, so silence and zero voices here show that playback
        // is not copied, while volume and loop are.
        var second = host.Scene.Instantiate(first.Object).GetComponent<AudioSource>()!;
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.Equal(0, second.VoiceCount);
        Assert.Equal(0.4f, second.Volume);
        Assert.True(second.Loop);
    }
}
