using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Animation;

/// <summary>Writes down every clip event and hook call it receives, with the game time.</summary>
public sealed class EventJournal : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<double> Times = new();

    private void Note(string what)
    {
        Calls.Add(what);
        Times.Add(Host!.Time.Now);
    }

    public void PlayStep() => Note("PlayStep");
    public void PlaySwing() => Note("PlaySwing");
    public void HitApex() => Note("HitApex");
    public void OnFadeComplete() => Note("OnFadeComplete");
    public void Mark(string label) => Note("Mark:" + label);
    public void Left() => Note("Left");
    public void Entered() => Note("Entered");

    public int Count(string what) => Calls.Count(c => c == what);
}

/// <summary>Stands in for a light: a plain public float the clips key by name.</summary>
public sealed class FakeLight : Component
{
    public float Intensity = 1f;
}

/// <summary>Stands in for a UI image: colour and alpha through the animatable interface.</summary>
public sealed class FakeImage : Component, IAnimatableProperties
{
    public Vector4 Color = Vector4.One;

    public bool TryGetFloat(string property, out float value)
    {
        value = Color.W;
        return property == "alpha";
    }

    public bool TrySetFloat(string property, float value)
    {
        if (property != "alpha") return false;
        Color.W = value;
        return true;
    }

    public bool TryGetColor(string property, out Vector4 color)
    {
        color = Color;
        return property == "color";
    }

    public bool TrySetColor(string property, Vector4 color)
    {
        if (property != "color") return false;
        Color = color;
        return true;
    }
}

/// <summary>A hook class that controller files name; it counts on a list handed to it by the test.</summary>
public sealed class CountingExitHook : IStateHook
{
    public void OnStateEntered(Animator animator, AnimationState state) =>
        animator.Object.GetComponent<EventJournal>()?.Mark("enter " + state.Name);

    public void OnStateExited(Animator animator, AnimationState state) =>
        animator.Object.GetComponent<EventJournal>()?.Mark("exit " + state.Name);
}

public static class AnimationFixture
{
    public static AnimationController Controller(string yaml) => AnimationControllerLoader.Parse(yaml, "fixture.yaml", "fixture");

    /// <summary>A scene with one animated object "Model" (an animator and a journal) and the given children.</summary>
    public static (GameHost host, Animator animator, EventJournal journal) Scene(string yaml, params SceneObject[] children)
    {
        var animator = new Animator { Controller = Controller(yaml) };
        var journal = new EventJournal();
        var host = WithScene(() => new[] { Obj("Model", animator, journal).With(children) });
        return (host, animator, journal);
    }

    /// <summary>The content folder of the repository, found above the test's output folder.</summary>
    public static string ContentDirectory(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", sub);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"No content/{sub} folder above {AppContext.BaseDirectory}.");
    }
}
