/*
 * Short builders that let the audio tests write clips, sources and placed objects inline while a
 * scene is being described.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Tests.Audio;

public static class AudioFixture
{
    /// <summary>A silent clip of <paramref name="seconds"/> (the mix does not look at the samples).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, new float[(int)MathF.Round(seconds * 1000)]);

    public static AudioSystem Audio(this GameHost host) => host.GetSystem<AudioSystem>();

    public static AudioSource Source(AudioClip? clip = null, float volume = 1f) => new() { Clip = clip, Volume = volume };

    public static SceneObject At(this SceneObject o, float x, float y, float z)
    {
        // Sets the local position, so under a parent the numbers are relative to it.
        o.Transform.LocalPosition = new System.Numerics.Vector3(x, y, z);
        return o;
    }
}
