namespace Ironwake.Game.Train;

/// <summary>How a point between two track nodes is found.</summary>
public enum PlayMode
{
    /// <summary>Straight lines between consecutive nodes.</summary>
    Linear = 0,

    /// <summary>A smooth uniform Catmull-Rom curve through the nodes.</summary>
    Catmull = 1,
}
