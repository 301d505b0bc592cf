/*
 * Finds which component of an object holds a named float or colour, and gives the pose code one
 * way to read and write it. ForFloat and ForColor choose the component and the route once; the
 * instance then keeps to that route, calling either the interface or a pair of compiled delegates.
 * The delegates come from Members, which builds them by reflection and caches them per type, name
 * and value type for all instances.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Reads and writes one animated float or colour of a component: through
/// <see cref="IAnimatableProperties"/> when the component implements it, or through a public
/// field or property of that name compiled once per type (no boxing per frame).
/// </summary>
internal sealed class PropertyAccess
{
    private readonly Component component;
    /// <summary>
    /// Decides the route: when set, the four delegates are null; when null, the get and set pair
    /// for the kind looked up is present.
    /// </summary>
    private readonly IAnimatableProperties? props;
    private readonly string property;
    private readonly Func<object, float>? getFloat;
    private readonly Action<object, float>? setFloat;
    private readonly Func<object, Vector4>? getColor;
    private readonly Action<object, Vector4>? setColor;

    private PropertyAccess(Component component, string property, IAnimatableProperties? props,
        Func<object, float>? getFloat, Action<object, float>? setFloat,
        Func<object, Vector4>? getColor, Action<object, Vector4>? setColor)
    {
        this.component = component; this.property = property; this.props = props;
        this.getFloat = getFloat; this.setFloat = setFloat; this.getColor = getColor; this.setColor = setColor;
    }

    public Component Component => component;

    /// <summary>The first component on <paramref name="target"/> that has the float <paramref name="property"/>.</summary>
    public static PropertyAccess? ForFloat(SceneObject target, string property)
    {
        // The interface is tried on all components before any plain member, so a later component
        // that reports the property wins over an earlier one that merely has a matching field.
        foreach (var c in target.Components)
            if (c is IAnimatableProperties p && p.TryGetFloat(property, out _))
                return new PropertyAccess(c, property, p, null, null, null, null);
        // This pass also covers components that implement the interface but did not report the
        // name, so their public members can still be animated.
        foreach (var c in target.Components)
            if (Members.Find(c.GetType(), property, typeof(float)) is { } m)
                return new PropertyAccess(c, property, null, (Func<object, float>)m.Get, (Action<object, float>)m.Set, null, null);
        return null;
    }

    /// <summary>The first component on <paramref name="target"/> that has the colour <paramref name="property"/>.</summary>
    public static PropertyAccess? ForColor(SceneObject target, string property)
    {
        foreach (var c in target.Components)
            if (c is IAnimatableProperties p && p.TryGetColor(property, out _))
                return new PropertyAccess(c, property, p, null, null, null, null);
        foreach (var c in target.Components)
            if (Members.Find(c.GetType(), property, typeof(Vector4)) is { } m)
                return new PropertyAccess(c, property, null, null, null, (Func<object, Vector4>)m.Get, (Action<object, Vector4>)m.Set);
        return null;
    }

    public float GetFloat()
    {
        // A component may stop reporting a property after it was bound; the read then yields 0
        // instead of failing.
        if (props != null) return props.TryGetFloat(property, out var v) ? v : 0f;
        return getFloat!(component);
    }

    public void SetFloat(float value)
    {
        // The result is dropped, so a component that refuses the value simply keeps its own.
        if (props != null) props.TrySetFloat(property, value);
        else setFloat!(component, value);
    }

    public Vector4 GetColor()
    {
        // The fallback here is opaque white, not zero, which would be fully transparent black.
        if (props != null) return props.TryGetColor(property, out var v) ? v : Vector4.One;
        return getColor!(component);
    }

    public void SetColor(Vector4 value)
    {
        if (props != null) props.TrySetColor(property, value);
        else setColor!(component, value);
    }

    /// <summary>Compiled accessors of public members, found by name with case ignored.</summary>
    private static class Members
    {
        public sealed record Accessor(Delegate Get, Delegate Set);

        /// <summary>
        /// Null is cached too, so a type without the member is searched once per name and value
        /// type. The value type is part of the key because the delegates' signatures depend on it.
        /// </summary>
        private static readonly ConcurrentDictionary<(Type, string, Type), Accessor?> cache = new();

        public static Accessor? Find(Type type, string name, Type valueType) =>
            cache.GetOrAdd((type, name, valueType), static key => Build(key.Item1, key.Item2, key.Item3));

        private static Accessor? Build(Type type, string name, Type valueType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            Type? memberType = null;
            MemberInfo? member = null;
            // CanWrite is also true for a private setter, so GetSetMethod checks that a public one
            // exists. A property that fails these tests lets a field of that name be tried.
            if (type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } p && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
            {
                member = p; memberType = p.PropertyType;
            }
            else if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f)
            {
                member = f; memberType = f.FieldType;
            }
            if (member == null) return null;

            bool fromBool = valueType == typeof(float) && memberType == typeof(bool);
            // Types must match exactly apart from bool read as float: an int or double member
            // gives null. A usable property of the wrong type ends the search here, without trying
            // a field.
            if (memberType != valueType && !fromBool) return null;

            var obj = Expression.Parameter(typeof(object), "o");
            var value = Expression.Parameter(valueType, "v");
            // The delegates take object so that one signature serves all component types; the cast
            // holds because the type searched is the component's own runtime type.
            var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
            // Reading a bool as 1 or 0 gives blends a number to start from: going from true to
            // false, the value passes 0.5 at half weight and the member switches off there.
            Expression read = fromBool ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f)) : access;
            // A bool is on above one half, so a curve from 0 to 1 switches it midway.
            Expression write = fromBool ? Expression.GreaterThan(value, Expression.Constant(0.5f)) : value;
            // The delegate types are built from valueType so that the casts in ForFloat and
            // ForColor succeed; a bool member also ends up behind float delegates.
            var getType = typeof(Func<,>).MakeGenericType(typeof(object), valueType);
            var setType = typeof(Action<,>).MakeGenericType(typeof(object), valueType);
            var get = Expression.Lambda(getType, read, obj).Compile();
            var set = Expression.Lambda(setType, Expression.Assign(access, write), obj, value).Compile();
            return new Accessor(get, set);
        }
    }
}
