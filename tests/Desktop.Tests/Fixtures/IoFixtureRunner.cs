using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Ui;
using Raylib_cs;

namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>
/// Opens the window on one of the <see cref="IoFixtures"/> and reports what its input, sound and
/// UI did. Arguments: --fixture NAME [--frames N] [--seconds S] [--out FILE] [--record FILE]
/// [--width W] [--height H] [--mix]. With --seconds frames take their real length and the run
/// ends after that long (or when the scene quits); otherwise N frames of a 60th of a second run.
/// --record writes what the input recorder saw; --mix measures the sound card's left and right
/// output. "window ready" is printed once the window shows its first frame, and each line the
/// recorder writes is printed as it comes ("record 12: key down W"), and the end of each frame
/// after them, so a test driving the window can wait for what it sent to arrive.
/// </summary>
public static unsafe class IoFixtureRunner
{
    public static int Run(string[] args)
    {
        string? fixture = null, output = null, record = null;
        int frames = 5, width = IoFixtures.UiWidth, height = IoFixtures.UiHeight;
        double seconds = 0;
        bool mix = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--fixture": fixture = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": output = Next(); break;
                case "--record": record = Next(); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--mix": mix = true; break;
                default: Console.Error.WriteLine($"Unknown argument {args[i]}."); return 2;
            }
        }
        var source = IoFixtures.Source();
        if (fixture == null || !source.Has(fixture))
        {
            Console.Error.WriteLine($"Name a fixture with --fixture: {string.Join(", ", source.Names)}.");
            return 2;
        }

        var backend = RaylibBackend.Create(new DesktopOptions
        {
            Width = width, Height = height, Fullscreen = false, VSync = false, RememberWindow = false,
            TargetFps = seconds > 0 ? 60 : 0,
        });
        var host = new GameHost(backend, new HostOptions { Seed = 1, UseFiles = false, LogToStandardError = true });
        bool? saved = output == null ? true : null;
        try
        {
            host.Scenes.AddSource(source);
            try
            {
                if (!host.Start(fixture)) return 3;
            }
            catch (Ironwake.Engine.Hosting.BackendUnavailableException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 5;
            }
            if (mix && backend.Audio is { DeviceReady: true }) Raylib.AttachAudioMixedProcessor(&MixMeter.Listen);

            var recorder = host.Scene.Find("Recorder")?.GetComponent<IoFixtures.InputRecorder>();
            bool lockShown = false;
            int recordShown = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 1; !host.QuitRequested; f++)
            {
                bool last = seconds > 0 ? clock.Elapsed.TotalSeconds >= seconds : f >= frames;
                if (last && output != null) host.GetSystem<ScreenCapture>().Request(output, ok => saved = ok);
                host.RunFrame(seconds > 0 ? backend.NextFrameDelta() : 1f / 60f);
                if (f == 2) Console.Error.WriteLine("window ready");
                if (recorder != null && backend.Input is { } input && input.CursorLockApplied != lockShown)
                {
                    lockShown = input.CursorLockApplied;
                    recorder.Lines.Add($"{host.Time.FrameCount}: real cursor locked {lockShown}");
                }
                for (; recorder != null && recordShown < recorder.Lines.Count; recordShown++)
                    Console.Error.WriteLine(IoRun.RecordPrefix + recorder.Lines[recordShown]);
                if (recorder != null) Console.Error.WriteLine($"{IoRun.RecordPrefix}{host.Time.FrameCount}: {IoRun.FrameEnded}");
                if (last) break;
            }

            var audio = backend.Audio;
            Console.Error.WriteLine($"audio device={(audio?.DeviceReady == true ? "ready" : "none")}");
            Console.Error.WriteLine($"voices started={audio?.VoicesStarted} stopped={audio?.VoicesStopped} playing={audio?.VoicesPlaying} streamed={audio?.VoicesStreamed} clips={audio?.ClipsLoaded}");
            Console.Error.WriteLine($"ui items={backend.Ui?.ItemsDrawn} faces={backend.Ui?.Measure?.FaceCount}");
            Console.Error.WriteLine($"cursor locked={backend.Input?.CursorLockApplied}");
            if (record != null) File.WriteAllLines(record, recorder?.Lines ?? new List<string>());
            foreach (var o in host.Scene.Objects)
            {
                var text = o.GetComponent<UiText>();
                if (text == null) continue;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"text \"{o.Name}\" size={text.PixelFontSize:0.##} lines={text.Lines.Count}"));
                foreach (var line in text.Lines)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"line \"{o.Name}\" x={line.X:0.##} y={line.Y:0.##} width={line.Width:0.##} \"{line.Text}\""));
            }
            host.Shutdown();
        }
        finally
        {
            host.Dispose(); // closes the sound card: the mix is complete after this
        }
        if (mix) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mix left={MixMeter.Left:0.###} right={MixMeter.Right:0.###}"));
        return saved == true ? 0 : 4;
    }

    /// <summary>Adds up the energy of each channel of what the sound card is sent.</summary>
    private static class MixMeter
    {
        public static double Left, Right;

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        public static void Listen(void* buffer, uint frames)
        {
            var samples = (float*)buffer;
            double l = 0, r = 0;
            for (uint i = 0; i < frames; i++)
            {
                l += samples[2 * i] * samples[2 * i];
                r += samples[2 * i + 1] * samples[2 * i + 1];
            }
            Left += l;
            Right += r;
        }
    }
}
