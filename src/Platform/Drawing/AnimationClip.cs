using System.Numerics;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Drawing;

/// <summary>What an animation track changes.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (Vector3).</summary>
    Position,
    /// <summary>Local rotation about z, degrees.</summary>
    RotationZ,
    /// <summary>Local scale (Vector3).</summary>
    Scale,
    /// <summary>Colour of the target's sprite renderer, UI image or UI text.</summary>
    Colour,
    /// <summary>Sprite of the target's sprite renderer or UI image (stepped, no blending).</summary>
    Sprite,
    /// <summary>The target's active flag (stepped).</summary>
    Active,
}

/// <summary>One property of one object (a path of child names below the animator's object) over time.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>Path of child names from the animator's object ("" = the object itself).</summary>
    public string Path { get; }

    /// <summary>The property changed.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>Keyframes in time order: seconds from the clip start and a value of the property's type.</summary>
    public List<(float Time, object Value)> Keys { get; } = [];
}

/// <summary>
/// A short animation defined in code: tracks of keyframes, interpolated linearly (sprites and active flags step).
/// With <see cref="Additive"/> position, rotation and scale keys are offsets from the values the target had
/// when the state began (scale keys multiply), so a wiggle keeps an object's own placement.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>A clip of a given length in seconds.</summary>
    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = MathF.Max(1e-4f, duration);
        Loop = loop;
    }

    /// <summary>The state name the animator plays it under.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Starts again at the end instead of holding the last frame.</summary>
    public bool Loop { get; }

    /// <summary>Position, rotation and scale keys are relative to the values at the state's start.</summary>
    public bool Additive { get; init; }

    /// <summary>The tracks.</summary>
    public List<AnimationTrack> Tracks { get; } = [];

    /// <summary>Adds a track (fluent).</summary>
    public AnimationClip Track<T>(string path, AnimatedProperty property, params (float Time, T Value)[] keys)
        where T : notnull
    {
        var track = new AnimationTrack(path, property);
        var sorted = track.Keys;
        sorted.Capacity = keys.Length;

        // In time order, keys of the same time as given: an insertion sort over the boxed keys, one piece of code
        // for every kind of value (a sort per value type is code made at run time, and a level builds many kinds).
        foreach (var (t, v) in keys)
        {
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].Time > t)
            {
                at--;
            }

            sorted.Insert(at, (t, v));
        }

        Tracks.Add(track);
        return this;
    }

    /// <summary>A track of local positions (fluent).</summary>
    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Track(path, AnimatedProperty.Position, keys);

    /// <summary>A track of rotations about z in degrees (fluent).</summary>
    public AnimationClip RotationZ(string path, params (float Time, float Value)[] keys) => Track(path, AnimatedProperty.RotationZ, keys);

    /// <summary>A track of local scales (fluent).</summary>
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Track(path, AnimatedProperty.Scale, keys);

    /// <summary>A track of colours (fluent).</summary>
    public AnimationClip Colour(string path, params (float Time, Colour Value)[] keys) => Track(path, AnimatedProperty.Colour, keys);

    /// <summary>A track of sprites (fluent).</summary>
    public AnimationClip Sprite(string path, params (float Time, Sprite Value)[] keys) => Track(path, AnimatedProperty.Sprite, keys);

    /// <summary>A track of active flags (fluent).</summary>
    public AnimationClip Active(string path, params (float Time, bool Value)[] keys) => Track(path, AnimatedProperty.Active, keys);

    internal static object Sample(AnimationTrack track, float time)
    {
        var (i, next, f) = Segment(track.Keys, time);
        return next < 0 ? track.Keys[i].Value : Blend(track.Keys[i].Value, track.Keys[next].Value, f);
    }

    /// <summary>As <see cref="Sample"/> for a track of positions or scales, without boxing the blend (it runs every frame).</summary>
    internal static Vector3 SampleVector3(AnimationTrack track, float time)
    {
        var (i, next, f) = Segment(track.Keys, time);
        var a = (Vector3)track.Keys[i].Value;
        return next >= 0 && track.Keys[next].Value is Vector3 b ? Vector3.Lerp(a, b, f) : a;
    }

    /// <summary>As <see cref="Sample"/> for a track of angles, without boxing.</summary>
    internal static float SampleFloat(AnimationTrack track, float time)
    {
        var (i, next, f) = Segment(track.Keys, time);
        var a = (float)track.Keys[i].Value;
        return next >= 0 && track.Keys[next].Value is float b ? a + ((b - a) * f) : a;
    }

    /// <summary>As <see cref="Sample"/> for a track of colours, without boxing.</summary>
    internal static Colour SampleColour(AnimationTrack track, float time)
    {
        var (i, next, f) = Segment(track.Keys, time);
        var a = (Colour)track.Keys[i].Value;
        return next >= 0 && track.Keys[next].Value is Colour b ? Drawing.Colour.Lerp(a, b, f) : a;
    }

    // The key at or before the time, the one after it (−1 when the time holds at a key) and how far between.
    private static (int Index, int Next, float Fraction) Segment(List<(float Time, object Value)> keys, float time)
    {
        if (time <= keys[0].Time || keys.Count == 1)
        {
            return (0, -1, 0f);
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (time < keys[i].Time)
            {
                var t0 = keys[i - 1].Time;
                return (i - 1, i, (time - t0) / (keys[i].Time - t0));
            }
        }

        return (keys.Count - 1, -1, 0f);
    }

    private static object Blend(object a, object b, float f) => (a, b) switch
    {
        (Vector3 x, Vector3 y) => Vector3.Lerp(x, y, f),
        (float x, float y) => x + ((y - x) * f),
        (Colour x, Colour y) => Drawing.Colour.Lerp(x, y, f),
        _ => a,
    };
}
