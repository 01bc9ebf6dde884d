using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// A finale effect made of its children: shown, it either throws them up as confetti that flutters down
/// (<see cref="Confetti"/>), or lets them twinkle as sparkles scattered over an area; a gated sound may
/// go with it.
/// </summary>
public sealed class WaxFinaleBurst : Behaviour
{
    /// <summary>Confetti thrown from <see cref="Origins"/>; otherwise sparkles over <see cref="Area"/>.</summary>
    public bool Confetti;

    /// <summary>Where confetti is thrown from, in world units (one is picked for each bit).</summary>
    public List<Vector2> Origins = [];

    /// <summary>Centre of the sparkles' area, in world units.</summary>
    public Vector2 AreaCentre;

    /// <summary>Half the width and height of the sparkles' area.</summary>
    public Vector2 Area = new(2f, 3f);

    /// <summary>Played (gated) when the effect shows.</summary>
    public SoundSource? Sound;

    private readonly List<Bit> _bits = [];
    private float _age;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        FeedbackGate.PlaySound(Sound);
        var random = Game.Random;
        for (var i = 0; i < Object.ChildCount; i++)
        {
            var o = Object.GetChild(i);
            var bit = new Bit { Object = o, Spin = random.Range(-540f, 540f), Turn = random.Range(0f, 360f) };
            if (Confetti)
            {
                var from = Origins.Count > 0 ? Origins[random.Range(0, Origins.Count)] : Vector2.Zero;
                var angle = random.Range(60f, 120f) * GameMath.Deg2Rad;
                var speed = random.Range(7f, 12.5f);
                bit.Velocity = new Vector2(MathF.Cos(angle) * speed * 0.9f, MathF.Sin(angle) * speed);
                bit.Place = from;
                bit.Delay = random.Range(0f, 0.12f);
                bit.Flutter = random.Range(5f, 9f);
                bit.Size = random.Range(1.2f, 1.8f);
            }
            else
            {
                bit.Place = AreaCentre + new Vector2(random.Range(-Area.X, Area.X), random.Range(-Area.Y, Area.Y));
                bit.Delay = random.Range(0f, 1.2f);
                bit.Size = random.Range(0.9f, 1.8f);
            }

            o.Position = new Vector3(bit.Place, o.Position.Z);
            o.LocalScale = Vector3.Zero;
            _bits.Add(bit);
        }
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var dt = Game.Time.FrameTime;
        _age += dt;
        foreach (var bit in _bits)
        {
            var t = _age - bit.Delay;
            if (t < 0f || bit.Object.IsDestroyed)
            {
                continue;
            }

            if (Confetti)
            {
                bit.Velocity = new Vector2(bit.Velocity.X * MathF.Exp(-dt * 1.6f), bit.Velocity.Y - (9f * dt));
                if (bit.Velocity.Y < -2.2f)
                {
                    bit.Velocity = new Vector2(bit.Velocity.X, -2.2f);
                }

                bit.Place += bit.Velocity * dt;
                bit.Turn += bit.Spin * dt;
                var sway = MathF.Sin(t * bit.Flutter) * 0.5f;
                bit.Object.Position = new Vector3(bit.Place.X + (sway * 0.12f), bit.Place.Y, bit.Object.Position.Z);
                bit.Object.LocalRotation = GameMath.AboutZ(bit.Turn);
                // A flat piece turning in the air: its width comes and goes.
                bit.Object.LocalScale = new Vector3(MathF.Max(0.15f, MathF.Abs(MathF.Cos(t * bit.Flutter * 0.7f))) * bit.Size, bit.Size, 1f);
            }
            else
            {
                var u = (t % 1.1f) / 1.1f;
                var s = MathF.Sin(u * MathF.PI) * bit.Size;
                bit.Object.LocalScale = new Vector3(s, s, 1f);
                bit.Object.LocalRotation = GameMath.AboutZ(bit.Turn + (u * 90f));
            }
        }
    }

    private sealed class Bit
    {
        public SceneObject Object = null!;
        public Vector2 Place;
        public Vector2 Velocity;
        public float Spin;
        public float Turn;
        public float Delay;
        public float Flutter;
        public float Size = 1f;
    }
}
