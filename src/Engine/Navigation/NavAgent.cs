namespace Ironwake.Engine.Navigation;
public sealed class NavAgent : Scenes.Behaviour { }
