using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Audio;

/// <summary>
/// The ears of the scene, normally on the main camera. Sources with a spatial blend are heard
/// from the first active listener: quieter with distance, panned by where they lie along its
/// right axis. Without a listener every source sounds as if it had no position.
/// </summary>
public sealed class AudioListener : Component
{
}
