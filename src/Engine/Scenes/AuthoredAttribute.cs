namespace Ironwake.Engine.Scenes;

/// <summary>
/// Marks a non-public field that scene and template files may set, like a public one. Public
/// fields are authored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Keeps a public field out of scene files and of the state dump.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute { }

/// <summary>
/// Plain data held by a component (a binding, a settings block) that a template copy must not
/// share with its template: it is copied along with the component and its references remapped.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopiedWithOwnerAttribute : Attribute { }
