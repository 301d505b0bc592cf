using System.Numerics;

namespace Ironwake.Engine.Animation;

/// <summary>
/// A component whose properties animation clips may key by name. The names clips use:
/// <list type="bullet">
/// <item>"color": the colour (r, g, b, a) of a UI element or a renderer;</item>
/// <item>"alpha": that colour's alpha alone;</item>
/// <item>"intensity": a light's intensity;</item>
/// <item>any other name: a float the component chooses to expose ("fillAmount", "range", ...).</item>
/// </list>
/// A curve binds to the first component on its target that reports the property through
/// <see cref="TryGetFloat"/> or <see cref="TryGetColor"/>. A component that does not implement this
/// can still be animated through a public float, bool or <see cref="Vector4"/> field or property of
/// the same name (case ignored).
/// </summary>
public interface IAnimatableProperties
{
    bool TryGetFloat(string property, out float value);

    bool TrySetFloat(string property, float value);

    bool TryGetColor(string property, out Vector4 color)
    {
        color = default;
        return false;
    }

    bool TrySetColor(string property, Vector4 color) => false;
}
