using System.Reflection;

namespace CalmToybox.Game.Levels;

/// <summary>Finds the toy builders of the levels (classes marked with <see cref="LevelToyAttribute"/>).</summary>
public static class LevelCatalog
{
    private static readonly Lazy<Dictionary<int, Action<LevelContext>>> s_builders = new(Discover);

    /// <summary>Level numbers that have a toy.</summary>
    public static IEnumerable<int> BuiltLevels => s_builders.Value.Keys.Order();

    /// <summary>True when level n has a toy.</summary>
    public static bool HasToy(int level) => s_builders.Value.ContainsKey(level);

    /// <summary>Builds level n's toy under its root; false when level n has no toy yet.</summary>
    public static bool TryBuild(int level, LevelContext context)
    {
        if (!s_builders.Value.TryGetValue(level, out var build))
        {
            return false;
        }

        build(context);
        return true;
    }

    private static Dictionary<int, Action<LevelContext>> Discover()
    {
        var result = new Dictionary<int, Action<LevelContext>>();
        foreach (var type in typeof(LevelCatalog).Assembly.GetTypes())
        {
            if (type.GetCustomAttribute<LevelToyAttribute>() is not { } mark)
            {
                continue;
            }

            var method = type.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(LevelContext)])
                ?? throw new InvalidOperationException(type.Name + " is marked as a level toy but has no public static Build(LevelContext)");
            result.Add(mark.Level, method.CreateDelegate<Action<LevelContext>>());
        }

        return result;
    }
}
