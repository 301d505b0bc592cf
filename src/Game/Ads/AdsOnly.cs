using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>A marker a scene may carry; it does nothing.</summary>
public class AdsOnly : Behaviour
{
}
