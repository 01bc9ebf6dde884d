using System.Collections.Concurrent;
using CalmToybox.Platform.Liquid;

namespace CalmToybox.Platform.Core;

/// <summary>
/// Templates the game looks up by a resource path ("Liquid/Particle"), each made once on first use and
/// kept for the process; a lookup after that is one dictionary read. Templates are never changed after
/// they are made, so every engine may spawn copies of the same one.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, Func<SceneObject>> s_makers = new(StringComparer.Ordinal)
    {
        [LiquidParticle.TemplatePath] = LiquidParticle.MakeTemplate,
    };

    private static readonly ConcurrentDictionary<string, SceneObject> s_made = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces, before its first use) the maker of the template at a path.</summary>
    public static void Register(string path, Func<SceneObject> make)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(make);
        s_makers[path] = make;
    }

    /// <summary>The template at a path, or null when there is none.</summary>
    public static SceneObject? Load(string path)
    {
        if (s_made.TryGetValue(path, out var template))
        {
            return template;
        }

        return s_makers.TryGetValue(path, out var make) ? s_made.GetOrAdd(path, _ => make()) : null;
    }
}
