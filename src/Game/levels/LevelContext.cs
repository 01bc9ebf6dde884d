using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels;

/// <summary>What a toy's scene builder gets: the engine, its level root, and the level host's colour panel.</summary>
/// <param name="Engine">The engine building the scene.</param>
/// <param name="Root">The level's root (world layer, at the origin); the toy's objects go under it.</param>
/// <param name="ColourPanel">The level host's colour-selection panel (screen UI), filled by the painting level only.</param>
public sealed record LevelContext(Engine Engine, SceneObject Root, SceneObject ColourPanel);
