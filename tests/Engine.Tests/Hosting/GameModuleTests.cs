/*
 * Takes a small game through two ways of hosting: the launcher's Main, run headless with a JSON
 * dump as the evidence, and a host stepped by hand after the module is attached to it. YardGame
 * registers a component type, a sound and a system, and adds one scene built in code whose Chime
 * fetches its clip by the registered name. Attach has to come before Start, because Start asks for
 * the scene that the module adds.
 */
using System.Text.Json;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Audio;
using Ironwake.Engine.Tests.Storage;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Hosting;

/// <summary>A system of a game's own: it notes where in the frame it got its turns.</summary>
public sealed class WeatherSystem : EngineSystem
{
    public readonly List<string> Turns = new();
    protected internal override void OnBeginFrame() => Turns.Add("begin " + Host.Time.FrameCount);
    protected internal override void OnEndFrame() => Turns.Add("end " + Host.Time.FrameCount);
}

/// <summary>Holds the game's own sound.</summary>
public sealed class Chime : Behaviour
{
    public AudioClip? Clip;
}

/// <summary>A small game: two first scenes of which only the second exists, a system and a sound of its own.</summary>
public sealed class YardGame : GameModule
{
    /// <summary>
    /// "Front End" stands first but AddScenes adds no scene of that name, so a launcher that took
    /// the first entry unchecked would fail the first test.
    /// </summary>
    public override IReadOnlyList<string> FirstScenes { get; } = new[] { "Front End", "Yard" };

    protected override void Register(GameRegistry registry) => registry
        .ComponentTypes(typeof(YardGame).Assembly)
        .Sound("yard_chime", "the yard's chime", TestSounds.Hum)
        .System(() => new WeatherSystem());

    /// <summary>
    /// The clip is looked up inside the lambda, so it is fetched when the scene is built; the name
    /// must match the one given in Register.
    /// </summary>
    protected override void AddScenes(GameHost host) =>
        host.Scenes.AddSource(new CodeSceneSource().Add("Yard", () => new[] { Obj("Bell", new Chime { Clip = SynthLibrary.Get("yard_chime") }, new RunProbe()) }));
}

public class GameModuleTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void TheLauncherStartsInTheGamesFirstSceneThatExists()
    {
        var errors = new StringWriter();
        int exit = GameLauncher.Main(
            new[] { "--headless", "--frames", "3", "--dump", temp["dump.json"] },
            new LaunchSetup { Game = new YardGame(), ConfigureHost = o => o.LogToStandardError = false, Out = new StringWriter(), Error = errors });
        // The launcher's error text serves as the failure message, so a wrong exit code explains
        // itself.
        Assert.True(exit == GameLauncher.ExitOk, errors.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllBytes(temp["dump.json"]));
        Assert.Equal("Yard", dump.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void TheGamesSystemTakesItsTurnAfterTheEnginesOwnAndItsSoundsAreKnownByName()
    {
        using var host = Create(out _);
        new YardGame().Attach(host);
        Assert.True(host.Start("Yard"));
        host.Step(2);

        var weather = host.GetSystem<WeatherSystem>();
        // Frames count from 1, and each of the two steps gives one begin and one end.
        Assert.Equal(new[] { "begin 1", "end 1", "begin 2", "end 2" }, weather.Turns);
        Assert.Same(weather, host.Systems[^1]);
        // The engine's own keep the order of the frame pipeline's table.
        var engine = host.Systems.Take(host.Systems.Count - 1).Select(s => s.GetType()).ToList();
        // The table is first cut down to the types this host holds, so the check is about order
        // and not completeness; an engine system absent from the table would fail it.
        Assert.Equal(FramePipeline.SystemOrder.Where(engine.Contains), engine);
        Assert.True(engine.IndexOf(typeof(Engine.Ui.UiSystem)) < engine.IndexOf(typeof(Engine.Input.InputActions)));
        Assert.True(engine.IndexOf(typeof(Engine.Input.InputActions)) < engine.IndexOf(typeof(PhysicsSystem)));
        Assert.Equal("yard_chime", host.Scene.Find("Bell")!.GetComponent<Chime>()!.Clip!.Name);
    }
}
