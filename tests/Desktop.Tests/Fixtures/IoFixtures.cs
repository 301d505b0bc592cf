using System.Globalization;
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using RenderColor = Ironwake.Engine.Color;
using UiColor = Ironwake.Engine.Color;

namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>
/// Scenes built in code for the window's UI, input and sound: a panel of labels, a filled ring
/// and a bar at known places; a recorder of everything the input state saw; sounds that play
/// once, loop, or sit hard left or right.
/// </summary>
public static class IoFixtures
{
    public static CodeSceneSource Source() => new CodeSceneSource()
        .Add("ui-panel", UiPanel)
        .Add("input-recorder", InputRecorderScene)
        .Add("audio-one-shot", () => AudioScene(new OneShotPlayer { Pan = 0f }))
        .Add("audio-left", () => AudioScene(new OneShotPlayer { Pan = -1f }))
        .Add("audio-right", () => AudioScene(new OneShotPlayer { Pan = 1f }))
        .Add("audio-quiet", () => AudioScene(new OneShotPlayer { Pan = 0f, Volume = 0.1f }))
        .Add("audio-loop", () => AudioScene(new LoopPlayer()));

    public static IEnumerable<string> Names => Source().Names;

    // ---- the UI panel (a 640x360 window, one canvas unit a pixel, y up from the bottom-left) ----

    /// <summary>The panel's rectangle in window pixels from the top-left: x, y, width, height.</summary>
    public static readonly PixelRect PanelRect = new(40, 40, 340, 280);

    /// <summary>A one-line title in yellow across the panel's top.</summary>
    public static readonly PixelRect TitleRect = new(60, 56, 300, 44);
    public const string TitleText = "The lamp is lit";

    /// <summary>A paragraph in cyan wrapped to a narrow column.</summary>
    public static readonly PixelRect ParagraphRect = new(60, 120, 180, 180);
    public const string ParagraphText = "Rain on the platform, and somewhere past the signal box a door that will not stay shut.";

    /// <summary>A short label in magenta aligned to the right edge of its rectangle.</summary>
    public static readonly PixelRect RightLabelRect = new(250, 120, 110, 30);
    public const string RightLabelText = "Ready";

    /// <summary>A red ring a quarter swept (from twelve to three o'clock).</summary>
    public static readonly PixelRect RingRect = new(440, 60, 140, 140);
    public const float RingFill = 0.25f;

    /// <summary>A green bar filled halfway from the left.</summary>
    public static readonly PixelRect BarRect = new(420, 260, 180, 30);
    public const float BarFill = 0.5f;

    /// <summary>A focused text field holding "714", its caret in orange after the last digit.</summary>
    public static readonly PixelRect FieldRect = new(420, 306, 180, 40);
    public const string FieldText = "714";

    public const int UiWidth = 640, UiHeight = 360;

    public static IReadOnlyList<SceneObject> UiPanel()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent(new Canvas { Scaling = CanvasScaling.ConstantPixelSize, PixelScale = 1f });
        canvasObject.AddComponent(new UiRect().Stretch());

        var panel = Element("Panel", canvasObject, PanelRect);
        panel.AddComponent(new UiImage { Color = new UiColor(0.12f, 0.13f, 0.18f, 1f) });

        Element("Title", panel, TitleRect, PanelRect).AddComponent(new UiText { Text = TitleText, FontSize = 32f, Color = new UiColor(1f, 1f, 0f), Alignment = TextAlignment.Left });
        Element("Paragraph", panel, ParagraphRect, PanelRect).AddComponent(new UiText { Text = ParagraphText, FontSize = 18f, Color = new UiColor(0f, 1f, 1f) });
        Element("Right Label", panel, RightLabelRect, PanelRect).AddComponent(new UiText { Text = RightLabelText, FontSize = 22f, Color = new UiColor(1f, 0f, 1f), Alignment = TextAlignment.Right });

        Element("Ring", canvasObject, RingRect).AddComponent(new UiImage { Sprite = RingSprite.Make(128), Color = new UiColor(1f, 0f, 0f), Fill = FillMode.Radial, FillAmount = RingFill });
        Element("Bar", canvasObject, BarRect).AddComponent(new UiImage { Color = new UiColor(0f, 1f, 0f), Fill = FillMode.Horizontal, FillAmount = BarFill });

        var field = Element("Code Field", canvasObject, FieldRect);
        field.AddComponent(new UiImage { Color = new UiColor(0.2f, 0.2f, 0.22f) });
        var label = Element("Code Text", field, new PixelRect(FieldRect.X + 10, FieldRect.Y + 4, FieldRect.Width - 20, FieldRect.Height - 8), FieldRect);
        var labelText = label.AddComponent(new UiText { FontSize = 26f, Color = UiColor.White, Alignment = TextAlignment.Left });
        field.AddComponent(new UiTextInput { Label = (UiText)labelText, CaretBlink = 0f, CaretColor = new UiColor(1f, 0.5f, 0f) });
        field.AddComponent(new FocusOnStart());

        return new[] { DarkCamera(), canvasObject };
    }

    /// <summary>Types the field's text and gives it the keyboard, as a player clicking into it would.</summary>
    public sealed class FocusOnStart : Behaviour
    {
        protected override void OnFirstFrame()
        {
            var input = GetComponent<UiTextInput>()!;
            input.Text = FieldText;
            input.Focus();
        }
    }

    /// <summary>An element at <paramref name="at"/> (window pixels from the top-left, y down) inside a parent placed at <paramref name="parentAt"/> (the whole window when null).</summary>
    private static SceneObject Element(string name, SceneObject parent, PixelRect at, PixelRect? parentAt = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        // The canvas works from the bottom-left, y up.
        var own = at.FlipY(UiHeight);
        var outer = (parentAt ?? new PixelRect(0, 0, UiWidth, UiHeight)).FlipY(UiHeight);
        o.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            Position = new Vector2(own.X - outer.X, own.Y - outer.Y),
            Size = new Vector2(at.Width, at.Height),
        });
        return o;
    }

    private static SceneObject DarkCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { IsMain = true, FieldOfView = 60f });
        var air = new SceneObject("Environment");
        air.AddComponent(new SceneEnvironment { FogDensity = 0f, SkyTint = RenderColor.Black, AmbientColor = RenderColor.Black, FogColor = RenderColor.Black });
        air.SetParent(cam, keepWorldPose: false);
        return cam;
    }

    /// <summary>A white ring on a clear background, drawn in code; its pixels live in a texture like every picture's.</summary>
    public sealed class RingSprite : IUiSprite
    {
        private RingSprite(Texture texture) { Texture = texture; }

        public Texture Texture { get; }
        public string Name => Texture.Name;
        public int Width => Texture.Width;
        public int Height => Texture.Height;

        public static RingSprite Make(int size)
        {
            var pixels = new byte[size * size * 4];
            float c = (size - 1) * 0.5f, outer = size * 0.5f, inner = size * 0.32f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                    float a = Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - inner, 0f, 1f);
                    int i = (y * size + x) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = (byte)MathF.Round(a * 255f);
                }
            return new RingSprite(new Texture("Ring", size, size, pixels) { Repeat = false, Filter = Engine.Rendering.TextureFilter.Bilinear });
        }
    }

    // ---- input ----

    private static IReadOnlyList<SceneObject> InputRecorderScene()
    {
        var recorder = new SceneObject("Recorder");
        recorder.AddComponent(new InputRecorder());
        return new[] { DarkCamera(), recorder };
    }

    /// <summary>
    /// Writes down, frame by frame, what the input state saw: keys and buttons going down and up,
    /// where the pointer is, how far it moved, the wheel, typed text and whether the window has
    /// the focus. L locks or frees the cursor; Escape ends the run.
    /// </summary>
    public sealed class InputRecorder : Behaviour
    {
        public readonly List<string> Lines = new();
        private Vector2 lastAt = new(float.NaN);
        private bool? lastFocused;

        protected override void OnFrame()
        {
            var input = Host!.Input;
            var screen = Host.Screen;
            if (screen.Focused != lastFocused)
            {
                Write($"focused {screen.Focused}");
                lastFocused = screen.Focused;
            }
            foreach (var k in Enum.GetValues<Key>())
            {
                if (k == Key.None) continue;
                if (input.KeyPressed(k)) Write($"key down {k}");
                if (input.KeyReleased(k)) Write($"key up {k}");
            }
            foreach (var b in Enum.GetValues<MouseButton>())
            {
                if (input.MousePressed(b)) Write($"mouse down {b} at {V(input.MousePosition)}");
                if (input.MouseReleased(b)) Write($"mouse up {b} at {V(input.MousePosition)}");
            }
            if (input.MousePosition != lastAt)
            {
                Write($"at {V(input.MousePosition)} of {screen.Width}x{screen.Height}");
                lastAt = input.MousePosition;
            }
            if (input.MouseDelta != Vector2.Zero) Write($"moved {V(input.MouseDelta)}");
            if (input.Scroll != 0f) Write($"scroll {input.Scroll.ToString(CultureInfo.InvariantCulture)}");
            if (input.TypedCount > 0) Write($"typed \"{input.TypedText}\"");
            if (input.KeyPressed(Key.L))
            {
                screen.CursorLocked = !screen.CursorLocked;
                Write($"cursor locked {screen.CursorLocked}");
            }
            if (input.KeyPressed(Key.Escape)) Host.Quit();
        }

        private void Write(string line)
        {
            Lines.Add($"{Host!.Time.FrameCount}: {line}");
        }

        private static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##},{v.Y:0.##}");
    }

    // ---- sound ----

    /// <summary>A bright 440 Hz tone a quarter of a second long, loud enough to measure.</summary>
    public static AudioClip Tone(string name = "Test Tone", double seconds = 0.25)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float fade = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / 200f);
            samples[i] = 0.5f * fade * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        }
        return new AudioClip(name, rate, 1, samples);
    }

    private static IReadOnlyList<SceneObject> AudioScene(Behaviour player)
    {
        var speaker = new SceneObject("Speaker");
        speaker.AddComponent(new AudioSource());
        speaker.AddComponent(player);
        return new[] { DarkCamera(), speaker };
    }

    /// <summary>Plays the tone once on its first frame, panned and scaled as set.</summary>
    public sealed class OneShotPlayer : Behaviour
    {
        public float Pan;
        public float Volume = 1f;

        protected override void OnFirstFrame()
        {
            var source = GetComponent<AudioSource>()!;
            source.StereoPan = Pan;
            source.Volume = Volume;
            source.PlayOneShot(Tone());
        }
    }

    /// <summary>Loops the tone from its first frame and stops it after half a second of game time.</summary>
    public sealed class LoopPlayer : Behaviour
    {
        protected override void OnFirstFrame()
        {
            var source = GetComponent<AudioSource>()!;
            source.Clip = Tone("Test Loop", 0.1);
            source.Loop = true;
            source.Play();
            CallLater(nameof(StopLoop), 0.5f);
        }

        public void StopLoop() => GetComponent<AudioSource>()!.Stop();
    }
}
