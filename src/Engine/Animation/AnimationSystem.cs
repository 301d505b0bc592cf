using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Advances every active animator once a frame, after the behaviours' frame step, the deferred
/// calls and the routines, so clip events and state hooks see what the frame's code did
/// (a trigger set in this frame is acted on in this frame).
/// </summary>
[AutoSystem]
public sealed class AnimationSystem : EngineSystem
{
    private Scene? tracked;
    private ComponentList<Animator>? animators;

    protected internal override void OnSceneCreated(Scene scene) => Track(scene);

    protected internal override void OnLateFrame()
    {
        var scene = Host.Scene;
        if (scene != tracked) Track(scene);
        var list = animators!;
        float delta = Host.Time.FrameDelta, realDelta = Host.Time.UnscaledDelta;
        // Events may add animators (a template instantiated); those start next frame.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var a = list[i];
            if (a.Controller == null || !a.IsActiveAndEnabled) continue;
            a.Advance(a.UnscaledTime ? realDelta : delta);
        }
    }

    private void Track(Scene scene)
    {
        tracked = scene;
        animators = scene.Track<Animator>();
    }
}
