using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Merges the renderers under one object that share a material into a few big meshes, so a row
/// of sleepers or a village of props costs a handful of draw calls instead of hundreds. For
/// things that never move: the originals are switched off (their objects, colliders and
/// behaviours stay) and the merged meshes hang under the root as "Combined" children.
/// </summary>
public static class StaticBatching
{
    /// <summary>Merges every active, switched-on renderer below <paramref name="root"/> (itself included); returns the new renderers.</summary>
    public static List<MeshRenderer> Combine(SceneObject root)
    {
        var found = new List<MeshRenderer>();
        Collect(root, found);
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var groups = new Dictionary<(Material?, Color), MeshBuilder>();
        var order = new List<(Material?, Color)>();
        foreach (var r in found)
        {
            var key = (r.Material, r.Tint);
            if (!groups.TryGetValue(key, out var builder))
            {
                groups[key] = builder = new MeshBuilder();
                order.Add(key);
            }
            builder.AddMesh(r.Mesh!, r.Transform.LocalToWorld * toRoot);
            r.Enabled = false;
        }
        var made = new List<MeshRenderer>();
        foreach (var key in order)
            foreach (var mesh in groups[key].BuildParts($"{root.Name} combined"))
            {
                var renderer = new MeshRenderer(mesh, key.Item1) { Tint = key.Item2 };
                SceneObject holder;
                if (root.Scene != null) holder = root.Scene.CreateObject($"Combined {made.Count + 1}", root);
                else
                {
                    holder = new SceneObject($"Combined {made.Count + 1}");
                    holder.SetParent(root, keepWorldPose: false);
                }
                holder.Layer = root.Layer;
                holder.AddComponent(renderer);
                made.Add(renderer);
            }
        return made;
    }

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is MeshRenderer { Enabled: true, Mesh: not null } r) into.Add(r);
        foreach (var child in o.Children) Collect(child, into);
    }
}
