/*
 * Lets code that holds an element as IAnimatableProperties read and write its values by property
 * name. UiImage, UiText and UiGroup implement the interface explicitly, so these methods are
 * reached only through it. A true result means the name was recognised; on false a setter has
 * changed nothing. Names are compared ordinally without regard to case, partly through the tests
 * in UiAnimatable, and the values themselves stay in each element's Color, Alpha and FillAmount.
 */
using System.Numerics;
using Ironwake.Engine.Animation;

namespace Ironwake.Engine.Ui;

/// <summary>
/// What animation clips may key on UI elements: "color", "alpha" and, on images, "fillAmount"; on
/// a group, its "alpha". Answered here, a fade needs no accessor made by reflection, which a
/// program compiled ahead of time can only interpret, allocating on every call.
/// </summary>
internal static class UiAnimatable
{
    public static bool TryGetColor(string property, Color current, out Vector4 color)
    {
        // Filled in even when the name does not match, so the caller must go by the returned bool.
        color = current;
        return property.Equals("color", StringComparison.OrdinalIgnoreCase);
    }

    public static bool IsAlpha(string property) => property.Equals("alpha", StringComparison.OrdinalIgnoreCase);
}

public sealed partial class UiImage : IAnimatableProperties
{
    bool IAnimatableProperties.TryGetColor(string property, out Vector4 color) => UiAnimatable.TryGetColor(property, Color, out color);

    bool IAnimatableProperties.TrySetColor(string property, Vector4 color)
    {
        // Repeats the name test of UiAnimatable.TryGetColor; the two must accept the same names,
        // or a colour could be read but not written.
        if (!property.Equals("color", StringComparison.OrdinalIgnoreCase)) return false;
        // Converts implicitly: x, y, z, w become r, g, b, a, with no clamping in the conversion.
        Color = color;
        return true;
    }

    bool IAnimatableProperties.TryGetFloat(string property, out float value)
    {
        if (UiAnimatable.IsAlpha(property)) { value = Alpha; return true; }
        if (property.Equals("fillAmount", StringComparison.OrdinalIgnoreCase)) { value = FillAmount; return true; }
        value = 0f;
        return false;
    }

    bool IAnimatableProperties.TrySetFloat(string property, float value)
    {
        if (UiAnimatable.IsAlpha(property)) { Alpha = value; return true; }
        if (property.Equals("fillAmount", StringComparison.OrdinalIgnoreCase)) { FillAmount = value; return true; }
        return false;
    }
}

public sealed partial class UiText : IAnimatableProperties
{
    bool IAnimatableProperties.TryGetColor(string property, out Vector4 color) => UiAnimatable.TryGetColor(property, Color, out color);

    bool IAnimatableProperties.TrySetColor(string property, Vector4 color)
    {
        if (!property.Equals("color", StringComparison.OrdinalIgnoreCase)) return false;
        Color = color;
        return true;
    }

    bool IAnimatableProperties.TryGetFloat(string property, out float value)
    {
        // "fillAmount" is not known here: it gives 0 and false.
        value = UiAnimatable.IsAlpha(property) ? Alpha : 0f;
        return UiAnimatable.IsAlpha(property);
    }

    bool IAnimatableProperties.TrySetFloat(string property, float value)
    {
        if (!UiAnimatable.IsAlpha(property)) return false;
        Alpha = value;
        return true;
    }
}

public sealed partial class UiGroup : IAnimatableProperties
{
    bool IAnimatableProperties.TryGetFloat(string property, out float value)
    {
        // An unknown name still yields Alpha here, not 0, together with false.
        value = Alpha;
        return UiAnimatable.IsAlpha(property);
    }

    bool IAnimatableProperties.TrySetFloat(string property, float value)
    {
        if (!UiAnimatable.IsAlpha(property)) return false;
        Alpha = value;
        return true;
    }
}
