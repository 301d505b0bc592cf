using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;

namespace Ironwake.Engine.Tests.Input;

/// <summary>
/// Feeds input at poll time of the next frame, as a backend would, so this frame's edges
/// (went down, went up) survive the start of the frame.
/// </summary>
public static class FrameInput
{
    /// <summary>Runs one frame with <paramref name="feed"/> applied at input-poll time.</summary>
    public static void StepWith(this GameHost host, Action<InputState> feed, float delta = 1f / 60f)
    {
        var backend = (HeadlessBackend)host.Backend;
        var before = backend.InputFeed;
        backend.InputFeed = h => feed(h.Input);
        try { host.Step(1, delta); }
        finally { backend.InputFeed = before; }
    }

    public static void Press(this GameHost host, Key key) => host.StepWith(i => i.SetKey(key, true));
    public static void Release(this GameHost host, Key key) => host.StepWith(i => i.SetKey(key, false));
    public static void Tap(this GameHost host, Key key) => host.StepWith(i => { i.SetKey(key, true); i.SetKey(key, false); });
}
