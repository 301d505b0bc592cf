namespace Ironwake.Engine.Scenes;

/// <summary>
/// A component that can tell, once its scene is built, whether the content gave it what it needs
/// (a ring for an interactable, an animator for a door, a trigger volume for a zone line). The
/// scene loader asks every such component after all fields are set, overrides included, and
/// refuses the scene with the file and line of the object when one answers with a problem. A
/// template checked on its own is not asked: the scene placing it may still fill the gaps.
/// </summary>
public interface IContentCheck
{
    /// <summary>What is wrong, in a few words ("has no trigger collider"), or null when all is well.</summary>
    string? ContentProblem();
}
