using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Timing;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>One of the front-end screens from content/, with the keys, the pad and the pointer to drive it.</summary>
internal sealed class MenuYard : IDisposable
{
    public ContentYard Yard { get; }

    private MenuYard(ContentYard yard) { Yard = yard; }

    /// <summary>The screen, with <paramref name="before"/> run on the host first (stored settings, a mixer value).</summary>
    public static MenuYard Open(string scene, Action<Engine.Hosting.GameHost>? before = null)
    {
        var yard = ContentYard.Create(out _);
        // The game module gives every host of the game its systems; the content yard adds only the content.
        if (yard.Host.FindSystem<DisplaySettings>() == null) yard.Host.AddSystem(new DisplaySettings());
        before?.Invoke(yard.Host);
        Assert.True(yard.Host.Start(scene), string.Join("\n", yard.Host.Log.RecentLines));
        yard.Step();
        return new MenuYard(yard);
    }

    public Engine.Hosting.GameHost Host => Yard.Host;
    public Engine.Storage.SettingsStore Settings => Host.Settings;
    public UiSystem Ui => Host.GetSystem<UiSystem>();
    public string? Selected => Ui.Selection.Selected?.Name;
    public LevelChanger Changer => Yard.Component<LevelChanger>("Level Changer");
    public QualityLevels Quality => Host.GetSystem<RenderSystem>().Quality;
    public ManualWallClock Clock => (ManualWallClock)Host.Clock;

    public float MasterDecibels
    {
        get
        {
            Assert.True(Host.GetSystem<AudioSystem>().Mixer.GetFloat(AudioMixer.Master, out float db));
            return db;
        }
    }

    public T Component<T>(string path) where T : class => Yard.Component<T>(path);

    public void Step(int frames = 1) => Yard.Step(frames);

    /// <summary>Runs one frame with <paramref name="feed"/> applied as that frame's input is read, as a device would.</summary>
    public void StepWith(Action<InputState> feed) => Yard.Feed(feed);

    public void Tap(Key key)
    {
        StepWith(i => i.SetKey(key, true));
        StepWith(i => i.SetKey(key, false));
    }

    public void Tap(PadButton button)
    {
        StepWith(i => i.SetPadButton(button, true));
        StepWith(i => i.SetPadButton(button, false));
    }

    /// <summary>Holds <paramref name="key"/> down for <paramref name="seconds"/>, then lets go.</summary>
    public void Hold(Key key, double seconds)
    {
        StepWith(i => i.SetKey(key, true));
        Yard.StepSeconds(seconds - ContentYard.Frame);
        StepWith(i => i.SetKey(key, false));
    }

    public void Lean(Vector2 stick, double seconds)
    {
        StepWith(i => i.SetStick(PadStick.Left, stick));
        Yard.StepSeconds(seconds - ContentYard.Frame);
        StepWith(i => i.SetStick(PadStick.Left, Vector2.Zero));
    }

    /// <summary>The pointer comes to rest over the control at <paramref name="path"/>.</summary>
    public void PointAt(string path)
    {
        Host.Input.SetMousePosition(Component<UiRect>(path).ScreenRect.Center);
        Step();
    }

    public void ClickAt(string path)
    {
        PointAt(path);
        StepWith(i => i.SetMouseButton(MouseButton.Left, true));
        StepWith(i => i.SetMouseButton(MouseButton.Left, false));
    }

    public void Dispose() => Yard.Dispose();
}
