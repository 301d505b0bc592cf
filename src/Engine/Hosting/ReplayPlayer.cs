using System.Numerics;
using System.Reflection;
using Ironwake.Engine.Input;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// Plays a replay into a running host, whatever its backend. Each frame, right after the devices
/// were polled and before any other system or behaviour, it applies every event whose time has
/// come (the frame starts at or after it): input goes into <see cref="GameHost.Input"/> as a
/// device would put it there, clicks go to the control's <see cref="IUiClickTarget"/>, calls go
/// to the object's behaviours by operation name, and quit asks the host to stop after the frame.
/// Dumps and screenshots are taken at the end of that frame, once it has been drawn. A relative
/// file name is taken from the current folder, as on the command line.
/// </summary>
public sealed class ReplayPlayer : EngineSystem
{
    private const double Tolerance = 1e-6; // frame times add up in floats
    private readonly IReadOnlyList<ReplayEvent> events;
    private readonly List<Key> releaseNextFrame = new();
    private readonly List<Key> releasing = new();
    private readonly List<ReplayEvent> atEndOfFrame = new();
    private int next;

    public ReplayPlayer(ReplayScript script)
    {
        Script = script;
        events = script.Events;
    }

    public ReplayScript Script { get; }

    /// <summary>How many events have been applied so far.</summary>
    public int Applied => next;

    public bool Finished => next >= events.Count && releaseNextFrame.Count == 0 && atEndOfFrame.Count == 0;

    /// <summary>Calls refused for a missing, extra or unfitting argument; the run should not end as a success.</summary>
    public int CallFailures { get; private set; }

    /// <summary>Dumps and screenshots that could not be written; the run should not end as a success.</summary>
    public int OutputFailures { get; private set; }

    protected internal override void OnBeginFrame()
    {
        var input = Host.Input;
        if (releaseNextFrame.Count > 0)
        {
            releasing.AddRange(releaseNextFrame);
            releaseNextFrame.Clear();
            foreach (var k in releasing) input.SetKey(k, false);
            releasing.Clear();
        }

        double now = Host.Time.UnscaledNow + Tolerance;
        while (next < events.Count && events[next].Time <= now)
        {
            var e = events[next++];
            switch (e.Verb)
            {
                case ReplayVerb.Key: input.SetKey(e.Key, e.Down); break;
                case ReplayVerb.Press:
                    input.SetKey(e.Key, true);
                    releaseNextFrame.Add(e.Key);
                    break;
                case ReplayVerb.MouseMove: input.AddMouseDelta(FromScreenDelta(e.Value)); break;
                case ReplayVerb.Mouse: input.SetMouseButton(e.MouseButton, e.Down); break;
                case ReplayVerb.MouseAt: input.SetMousePosition(FromScreen(e.Value)); break;
                case ReplayVerb.Touch: input.SetTouch(e.TouchId, e.TouchPhase, FromScreen(e.Value)); break;
                case ReplayVerb.Pad: input.SetPadButton(e.PadButton, e.Down); break;
                case ReplayVerb.PadStick: input.SetStick(e.Stick, e.Value); break;
                case ReplayVerb.Type: input.AddText(e.Text); break;
                case ReplayVerb.Click: Click(e); break;
                case ReplayVerb.Call: Call(e); break;
                case ReplayVerb.Dump: atEndOfFrame.Add(e); break;
                case ReplayVerb.Screenshot: RequestScreenshot(e); break;
                case ReplayVerb.Quit: Host.Quit(); break;
            }
        }
    }

    protected internal override void OnEndFrame()
    {
        if (atEndOfFrame.Count == 0) return;
        foreach (var e in atEndOfFrame)
        {
            try
            {
                StateDump.WriteFile(Host, e.Text);
                Host.Log.Info($"Replay: wrote the dump {e.Text}.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                OutputFailures++;
                Host.Log.Error($"{Where(e)}: cannot write {e.Text}: {ex.Message}");
            }
        }
        atEndOfFrame.Clear();
    }

    /// <summary>The frame is captured once drawn and before it is shown, as a player would see it.</summary>
    private void RequestScreenshot(ReplayEvent e)
    {
        var capture = Host.FindSystem<Rendering.ScreenCapture>();
        if (capture == null) { OutputFailures++; Host.Log.Error($"{Where(e)}: cannot take a screenshot: this host has no screen capture."); return; }
        if (!Host.Backend.HasWindow) { OutputFailures++; Host.Log.Error($"{Where(e)}: cannot write the screenshot {e.Text}: {Rendering.ScreenCapture.HeadlessProblem}."); return; }
        capture.Request(e.Text, ok =>
        {
            if (ok) Host.Log.Info($"Replay: wrote the screenshot {e.Text}.");
            else { OutputFailures++; Host.Log.Error($"{Where(e)}: cannot write the screenshot {e.Text}."); }
        });
    }

    private string Where(ReplayEvent e) => $"{(e.Source.Length > 0 ? e.Source : Script.File)}:{e.Line}";

    // A replay gives every screen position as a screenshot shows it: pixels from the top-left
    // corner, y down, and a mouse move of positive DY goes down the screen, as the device reports
    // it. The engine counts from the bottom-left, y up.
    private Vector2 FromScreen(Vector2 p) => new(p.X, Host.Screen.Height - p.Y);

    private static Vector2 FromScreenDelta(Vector2 d) => new(d.X, -d.Y);

    private void Click(ReplayEvent e)
    {
        var target = Host.Scene.FindByPath(e.Text);
        if (target == null || target.IsDestroyed) { Host.Log.Error($"{Where(e)}: click: there is no object \"{e.Text}\" in scene \"{Host.Scene.Name}\"."); return; }
        if (!target.ActiveInHierarchy) { Host.Log.Warning($"{Where(e)}: click: \"{e.Text}\" is not active, so nothing can be clicked on it."); return; }
        // A UI control is clicked the way the pointer would: enter, down, up, click.
        var ui = Host.FindSystem<Ui.UiSystem>();
        if (ui != null && target.GetComponent<Ui.UiSelectable>() != null)
        {
            if (!ui.Click(target)) Host.Log.Error($"{Where(e)}: click: \"{e.Text}\" would not take the click.");
            return;
        }
        int clicked = 0;
        foreach (var c in target.Components)
        {
            if (c is not IUiClickTarget control || !c.Enabled) continue;
            clicked++;
            try { control.Click(); }
            catch (Exception ex) when (!Host.Options.RethrowBehaviourErrors)
            {
                Host.Log.Error($"{Where(e)}: click on \"{e.Text}\" failed: {Unwrap(ex)}");
            }
        }
        if (clicked == 0) Host.Log.Error($"{Where(e)}: click: \"{e.Text}\" has no enabled control that takes clicks.");
    }

    private void Call(ReplayEvent e)
    {
        var target = Host.Scene.FindByPath(e.Text);
        if (target == null || target.IsDestroyed) { Host.Log.Error($"{Where(e)}: call: there is no object \"{e.Text}\" in scene \"{Host.Scene.Name}\"."); return; }
        if (Scenes.OperationArguments.Problem(target, e.Operation, e.Argument != null) is { } wrong)
        {
            CallFailures++;
            Host.Log.Error($"{Where(e)}: call on \"{e.Text}\": {wrong}; the call is not made.");
            return;
        }
        try
        {
            if (target.SendMessage(e.Operation, e.Argument) == 0)
                Host.Log.Error($"{Where(e)}: call: no behaviour on \"{e.Text}\" has an operation \"{e.Operation}\".");
        }
        catch (Exception ex) when (!Host.Options.RethrowBehaviourErrors && ex is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            // Thrown before the operation ran: the argument could not be turned into what it takes.
            CallFailures++;
            Host.Log.Error($"{Where(e)}: call {e.Operation} on \"{e.Text}\": the argument \"{e.Argument}\" does not fit ({ex.Message}); the call is not made.");
        }
        catch (Exception ex) when (!Host.Options.RethrowBehaviourErrors)
        {
            Host.Log.Error($"{Where(e)}: call {e.Operation} on \"{e.Text}\" failed: {Unwrap(ex)}");
        }
    }

    private static Exception Unwrap(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
}
