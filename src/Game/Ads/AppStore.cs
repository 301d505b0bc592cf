namespace Ironwake.Game.Ads;

/// <summary>Which store build this is; the editor build uses the iOS game id.</summary>
public enum AppStore
{
    ANDROID = 0,
    IOS = 1,
    EDITOR = 2,
}
