namespace CalmToybox.Game.Levels;

/// <summary>
/// Marks the scene builder of a level's toy. The class must have a method
/// <c>public static void Build(LevelContext context)</c>; the level host calls it for its level's root.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LevelToyAttribute(int level) : Attribute
{
    /// <summary>The level number, 1 to 11.</summary>
    public int Level { get; } = level;
}
