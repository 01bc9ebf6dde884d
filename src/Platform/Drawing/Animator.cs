using System.Numerics;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Plays animation states (clips by name) on its object and the children the tracks name. A disabled
/// animator holds still; enabling it starts <see cref="DefaultState"/> (or resumes the state asked for).
/// Animators advance after the behaviours' steps.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public Animator()
        : base(ComponentKind.Animator)
    {
    }

    private Dictionary<AnimationTrack, object> _base = [];

    /// <summary>The states by name.</summary>
    public Dictionary<string, AnimationClip> States { get; private set; } = [];

    /// <summary>The state played when the animator first runs (null: none until asked).</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state playing (or waiting for the animator to be enabled), if any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Names of the states played, in order (for tests and diagnostics).</summary>
    public List<string> PlayHistory { get; private set; } = [];

    /// <summary>Adds a clip as a state under its own name (fluent).</summary>
    public Animator AddState(AnimationClip clip)
    {
        States[clip.Name] = clip;
        return this;
    }

    /// <summary>Plays a state from its start; an unknown state is logged and ignored.</summary>
    public void Play(string state) => Play(state, 0f);

    /// <summary>Plays a state from this many seconds into it (clamped to its length); an unknown state is logged and ignored.</summary>
    public void Play(string state, float fromSeconds)
    {
        if (!States.ContainsKey(state))
        {
            Engine?.Log.Line("animator on " + Object.Name + " has no state \"" + state + "\"");
            return;
        }

        CurrentState = state;
        StateTime = Math.Clamp(fromSeconds, 0f, States[state].Duration);
        PlayHistory.Add(state);
        CaptureBase();
        if (IsLive)
        {
            Apply();
        }
    }

    internal void Advance(float dt)
    {
        if (CurrentState is null && DefaultState is not null)
        {
            Play(DefaultState);
        }

        if (CurrentState is null || !States.TryGetValue(CurrentState, out var clip))
        {
            return;
        }

        StateTime += dt;
        Apply();
        if (clip.Loop && StateTime >= clip.Duration)
        {
            StateTime %= clip.Duration;
        }
    }

    private protected override void ResetCopy()
    {
        States = new Dictionary<string, AnimationClip>(States);
        _base = [];
        PlayHistory = [];
        CurrentState = null;
        StateTime = 0f;
    }

    private void CaptureBase()
    {
        _base.Clear();
        var clip = States[CurrentState!];
        if (!clip.Additive)
        {
            return;
        }

        foreach (var track in clip.Tracks)
        {
            var target = Object.Find(track.Path);
            if (target is null)
            {
                continue;
            }

            _base[track] = track.Property switch
            {
                AnimatedProperty.Position => target.LocalPosition,
                AnimatedProperty.RotationZ => GameMath.ZDegrees(target.LocalRotation),
                AnimatedProperty.Scale => target.LocalScale,
                _ => 0f,
            };
        }
    }

    private void Apply()
    {
        var clip = States[CurrentState!];
        var t = clip.Loop ? StateTime % clip.Duration : MathF.Min(StateTime, clip.Duration);
        foreach (var track in clip.Tracks)
        {
            if (track.Keys.Count == 0)
            {
                continue;
            }

            var target = Object.Find(track.Path);
            if (target is null)
            {
                continue;
            }

            // Blended values are sampled by type: through object they would be boxed on every frame.
            var first = track.Keys[0].Value;
            _base.TryGetValue(track, out var baseValue);
            switch (track.Property)
            {
                case AnimatedProperty.Position when first is Vector3:
                    var p = AnimationClip.SampleVector3(track, t);
                    target.LocalPosition = baseValue is Vector3 bp ? bp + p : p;
                    break;
                case AnimatedProperty.RotationZ when first is float:
                    var r = AnimationClip.SampleFloat(track, t);
                    target.LocalRotation = GameMath.AboutZ(baseValue is float br ? br + r : r);
                    break;
                case AnimatedProperty.Scale when first is Vector3:
                    var s = AnimationClip.SampleVector3(track, t);
                    target.LocalScale = baseValue is Vector3 bs ? bs * s : s;
                    break;
                case AnimatedProperty.Colour when first is Colour:
                    var c = AnimationClip.SampleColour(track, t);
                    if (target.Get<SpriteRenderer>() is { } sr)
                    {
                        sr.Colour = c;
                    }

                    if (target.Get<UIImage>() is { } img)
                    {
                        img.Colour = c;
                    }

                    if (target.Get<UIText>() is { } txt)
                    {
                        txt.Colour = c;
                    }

                    break;
                case AnimatedProperty.Sprite when AnimationClip.Sample(track, t) is Sprite sprite:
                    if (target.Get<SpriteRenderer>() is { } sr2)
                    {
                        sr2.Sprite = sprite;
                    }

                    if (target.Get<UIImage>() is { } img2)
                    {
                        img2.Sprite = sprite;
                    }

                    break;
                case AnimatedProperty.Active when AnimationClip.Sample(track, t) is bool active:
                    if (target != Object)
                    {
                        target.SetActive(active);
                    }

                    break;
            }
        }
    }
}
