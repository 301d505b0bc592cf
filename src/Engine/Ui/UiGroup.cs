using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>Fades, locks or lets the pointer through a whole branch of the UI at once (a panel fading in, say).</summary>
public sealed partial class UiGroup : Component
{
    /// <summary>Multiplies the alpha of everything drawn below, nested groups multiplying together.</summary>
    public float Alpha = 1f;

    /// <summary>Off: no control below can be used.</summary>
    public bool Interactable = true;

    /// <summary>Off: the pointer passes through everything below.</summary>
    public bool BlocksPointer = true;
}
