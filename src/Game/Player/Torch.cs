using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Player;

// SKELETON: the public surface other parts of the game call; its behaviour is being written.
public class Torch : Behaviour
{
    public bool On = true;

    public void Toggle() { }
}
