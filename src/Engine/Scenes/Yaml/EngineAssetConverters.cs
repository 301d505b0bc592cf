/*
 * Teaches ContentValueConverters to read engine types that need more than a plain field value.
 * RegisterAll runs once, from that class's static constructor, and adds one stateless lambda per
 * type. Each lambda gets the written node with its read context and returns the value, or throws
 * an error that names the field and its line. Captions and the animation library are kept in the
 * content folder's shared cache, so they last as long as that folder object.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// How content names the engine's own values and assets: a layer set, an audio clip by its synthesised sound's name
/// ("gun_shot"), an animation controller by its file under content/animation ("door"), the captions of sounds by
/// their file under content/ ("sounds.yaml").
/// </summary>
internal static class EngineAssetConverters
{
    /// <summary>
    /// Register calls back into the class whose static constructor is still running; this works
    /// because its converter table is initialised before the constructor body.
    /// </summary>
    internal static void RegisterAll()
    {
        ContentValueConverters.Register(typeof(Color), static (ctx, node) => UiColourConverter.Read(ctx, node));

        ContentValueConverters.Register(typeof(Physics.LayerMask), static (ctx, node) =>
        {
            if (node.IsScalar && Physics.LayerMask.TryParse(node.Text, out var mask)) return mask;
            // A scalar that did not parse falls through to the error below, as does a mapping,
            // which has no text and is shown as 'this'.
            if (node.IsSequence)
            {
                var layers = node.Items.Select(i => ctx.Read<int>(i)).ToArray();
                return Physics.LayerMask.Of(layers);
            }
            throw ctx.Fail($"'{(node.IsScalar ? node.Text : "this")}' is not a layer set: write everything, nothing, a list of layer numbers like [0, 3, 8], or a hexadecimal mask like 0x109");
        });

        ContentValueConverters.Register(typeof(Navigation.NavDestination), static (ctx, node) =>
        {
            if (node.IsNull) return null;
            if (node.IsSequence) return new Navigation.NavDestination { Point = ctx.Read<System.Numerics.Vector3>(node) };
            if (!node.IsScalar) throw ctx.Fail("a destination is a point, [5, 0, 5] or \"5 0 5\", or the path of an object to follow");
            // The vector reading is tried first, so "5 0 5" is a point even if an object has that
            // path; other text is read as an object reference.
            if (Operation.TryParseVector(node.Text, out var point)) return new Navigation.NavDestination { Point = point };
            return new Navigation.NavDestination { Target = ctx.Read<SceneObject>(node) };
        });

        ContentValueConverters.Register(typeof(AudioClip), static (ctx, node) =>
        {
            if (node.IsNull) return null;
            if (!node.IsScalar) throw ctx.Fail("an audio clip is written as the name of a sound the game registered");
            // Looked up when the field is read, so a sound must be registered before content
            // naming it loads.
            if (SynthLibrary.TryGet(node.Text, out var clip)) return clip;
            var names = SynthLibrary.Names.ToList();
            var hint = Suggestions.Closest(node.Text, names);
            throw ctx.Fail($"there is no sound named '{node.Text}'" + (hint != null ? $" (did you mean '{hint}'?)" : $"; the sounds are: {string.Join(", ", names)}"));
        });

        // A captions table is named by its file under content/ ("sounds.yaml"); a broken file
        // reports its own file and line, and every field naming it shares one reading.
        ContentValueConverters.Register(typeof(SoundCaptions), static (ctx, node) =>
        {
            if (node.IsNull) return null;
            if (!node.IsScalar) throw ctx.Fail("a captions table is written as the name of its file under content/, e.g. sounds.yaml");
            var path = ctx.ResolveFile(node.Text);
            if (!File.Exists(path)) throw ctx.Fail($"there is no captions file '{node.Text}' in content/");
            // The key uses the resolved path, so "sounds.yaml" and "./sounds.yaml" share one
            // table. If loading throws, nothing is cached and the next field tries again.
            return ctx.Shared("sound captions " + path, () => SoundCaptions.Load(ctx.Content, path));
        });

        ContentValueConverters.Register(typeof(AnimationController), static (ctx, node) =>
        {
            if (node.IsNull) return null;
            if (!node.IsScalar) throw ctx.Fail("an animation controller is written as the name of a file in content/animation, e.g. door");
            var library = ctx.Shared("animation library", () => new AnimationLibrary(Path.Combine(ctx.ContentRoot, "animation")));
            var known = library.Names.ToList();
            // The match is case-sensitive: with "door" known, "Door" fails but is offered 'door',
            // since suggestions ignore case.
            if (!known.Contains(node.Text))
                throw ctx.Fail($"there is no animation controller '{node.Text}' in content/animation" +
                    (Suggestions.Closest(node.Text, known) is { } hint ? $" (did you mean '{hint}'?)" : ""));
            // A ContentException keeps its own file and line; the listed failures are reported at
            // the naming line, and others pass through unchanged.
            try
            {
                // A broken controller file reports its own file and line.
                return library.Get(node.Text);
            }
            catch (ContentException) { throw; }
            catch (Exception ex) when (ex is ArgumentException or IOException or KeyNotFoundException or FileNotFoundException)
            {
                throw ctx.Fail($"cannot use the animation controller '{node.Text}': {ex.Message}");
            }
        });
    }
}
