/*
 * These tests hold the pointer down on the maze level and study the water particles that
 * ParticleGenerator adds under the spout. They cover how often particles are poured, how long they
 * live, how they are pushed, whether the maze walls hold them, and how they are drawn. Most read
 * the live particles after each frame and compare them with those seen before, because a particle
 * is destroyed when its lifetime ends. Hold starts the stream, and frame times are set beforehand
 * so that the timing rules are tried at several rates.
 */
using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Liquid;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>Holding the pointer down to pour water from the tap.</summary>
public sealed class PouringWaterTests : IDisposable
{
    private readonly ToyHarness _toy;

    public PouringWaterTests()
    {
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        _toy = new ToyHarness(5);
    }

    private SceneObject Spout => _toy.Engine.FindByName("Spout")!;

    private ParticleGenerator Pourer => _toy.Engine.FindByName("Pourer")!.Get<ParticleGenerator>()!;

    /// <summary>
    /// Builds a new list on every read, so a stored result is a snapshot that later pours and
    /// expiries do not change.
    /// </summary>
    private List<SceneObject> Particles => Spout.Children.Where(c => c.Get<LiquidParticle>() is not null).ToList();

    public void Dispose() => _toy.Dispose();

    // Somewhere off the maze, so the press is only a press.
    private void Hold() => _toy.Host.PressAt(new Vector2(2.5f, -4.6f));

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.01f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void PoursAreMoreThanTheIntervalApartAndNeverTwoInAFrame(float frameTime)
    {
        _toy.Host.FrameTime = frameTime;
        var times = new List<double>();
        Hold();
        var seen = new HashSet<SceneObject>();
        // Covers about 3 s at any rate: some 3000 frames of 0.001 s, but only about 30 of 0.1 s.
        for (var frame = 0; frame < (int)(3f / frameTime); frame++)
        {
            // HashSet.Add returns true only for a particle not met before, so this counts the
            // pours since the last look.
            var fresh = Particles.Where(seen.Add).Count();
            Assert.True(fresh <= 1, "a frame poured " + fresh);
            if (fresh == 1)
            {
                times.Add(_toy.Engine.Time.Precise);
            }

            _toy.Host.Step();
        }

        Assert.True(times.Count > 10);
        // Pairs each pour with the next one. At 1/60 s a single frame is too short for the 0.025 s
        // interval, so pours there come at least two frames, about 0.033 s, apart.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First > 0.025 - 1e-6, "pours " + (p.Second - p.First) + " s apart"));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 240f)]
    public void EachParticleGoesAfterItsLifetimeSoFewerThanFortyLiveAtOnce(float frameTime)
    {
        _toy.Host.FrameTime = frameTime;
        Hold();
        var most = 0;
        var born = new Dictionary<SceneObject, double>();
        for (var frame = 0; frame < (int)(4f / frameTime); frame++)
        {
            _toy.Host.Step();
            foreach (var p in Particles)
            {
                // TryAdd keeps the first sighting, so later frames do not make a particle look
                // younger.
                born.TryAdd(p, _toy.Engine.Time.Precise);
            }

            most = Math.Max(most, Particles.Count);
        }

        Assert.InRange(most, 14, 39);
        var now = _toy.Engine.Time.Precise;
        // Checks both directions at once: a particle past its lifetime must be gone, and a younger
        // one must still exist.
        Assert.All(born, b => Assert.Equal(now - b.Value >= Pourer.PARTICLE_LIFETIME - 1e-5, b.Key.IsDestroyed));
    }

    [Fact]
    public void LettingGoStopsTheStreamAndWhatWasPouredLivesOutItsTime()
    {
        Hold();
        _toy.Host.StepSeconds(0.5f);
        var poured = Particles;
        _toy.Host.Release();
        // At this point the oldest drop is about 0.9 s old and must still live; after the next 0.7
        // s even the youngest is about 1.1 s old and must be gone.
        _toy.Host.StepSeconds(0.4f);
        Assert.Equal(poured.Count, Particles.Count);
        Assert.All(poured, p => Assert.False(p.IsDestroyed));

        _toy.Host.StepSeconds(0.7f);
        Assert.Empty(Particles);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(9f)]
    [InlineData(0f)]
    public void TheSecondPushHasLength100WhateverTheMarkersDistanceAndNoneWhenTheyMeet(float distance)
    {
        // With the first force and gravity both at zero, the push along the line between the two
        // markers is all that can move the particle.
        Pourer.particleForce = Vector3.Zero;
        _toy.Engine.Physics.Gravity = Vector2.Zero;
        var direction = Vector2.Normalize(new Vector2(0.6f, -0.8f));
        Pourer.Object2!.Position = Pourer.Object1!.Position + new Vector3(direction * distance, 0f);
        Hold();
        var particle = Particles.Single();
        var body = particle.Get<Body>()!;
        _toy.Host.Input.Release();
        // The result is not asserted, because with the markers together the velocity is expected
        // to stay zero and the wait simply runs out.
        _toy.Host.RunUntil(() => body.Velocity != Vector2.Zero || _toy.Engine.Time.FrameCount > 400, 5);

        // One physics step of the push: velocity = force × step / mass.
        var expected = distance == 0f ? Vector2.Zero : direction * (ParticleGenerator.DirectionPush * GameTime.FixedStep / body.Mass);
        Assert.True(Vector2.Distance(expected, body.Velocity) < 0.05f, "velocity " + body.Velocity + ", expected " + expected);
    }

    [Fact]
    public void WaterInTheMazeLeavesItOnlyThroughTheGrateWhileTheMazeSways()
    {
        var box = MazeRig.CurrentBox(_toy.Engine)!;
        var half = MazeLayouts.InnerSize / 2f;
        var inside = new HashSet<SceneObject>();
        var entered = 0;
        Hold();
        for (var frame = 0; frame < 600; frame++)
        {
            // A sway of 35 degrees either way with a period of 200 frames, so the 600 frames make
            // three full swings.
            MazeRig.Tilt(_toy.Host, 35f * MathF.Sin(frame * MathF.Tau / 200f));
            _toy.Host.Step();
            foreach (var p in Particles)
            {
                // Positions are compared in the box's own units, so the walls stay at plus and
                // minus half however far the maze is turned.
                var at = MazeRig.InBox(box, p.Position);
                var within = MathF.Abs(at.X) < half && MathF.Abs(at.Y) < half;
                // Add and Remove return true only on a change, so each crossing is handled once
                // and a particle that comes back in counts again. One that expires inside drops
                // out of the list and is not taken for an escape.
                if (within && inside.Add(p))
                {
                    entered++;
                }
                else if (!within && inside.Remove(p))
                {
                    // The only allowed way out is through the top side, between the side walls.
                    Assert.True(at.Y > half - 0.05f && MathF.Abs(at.X) < half, "frame " + frame + ": water got out through a wall at " + at);
                }
            }
        }

        Assert.True(entered > 50, "only " + entered + " particles got into the maze");
    }

    [Fact]
    public void WaterStaysInTheMazeEvenWhenItIsSwungEndToEndAsFastAsTheFingersAllow()
    {
        var box = MazeRig.CurrentBox(_toy.Engine)!;
        var half = MazeLayouts.InnerSize / 2f;
        var inside = new HashSet<SceneObject>();
        var entered = 0;
        Hold();
        _toy.Host.StepSeconds(1f);
        for (var frame = 0; frame < 600; frame++)
        {
            // A fresh finger every few frames frees the maze past its limit, so it keeps swinging between its ends.
            MazeRig.Tilt(_toy.Host, frame % 8 < 4 ? 95f : -80f);
            // On every eighth frame the touch is let go for one step and pressed anew, so those
            // rounds run extra frames.
            if (frame % 8 == 0)
            {
                _toy.Host.Input.Release();
                _toy.Host.Step();
                Hold();
            }

            _toy.Host.Step();
            foreach (var p in Particles)
            {
                var at = MazeRig.InBox(box, p.Position);
                var within = MathF.Abs(at.X) < half && MathF.Abs(at.Y) < half;
                if (within && inside.Add(p))
                {
                    entered++;
                }
                else if (!within && inside.Remove(p))
                {
                    // The sideways limit is 0.05 wider than in the gentle sway, as water leaving
                    // the top of a fast-swinging box can already be slightly past the corner.
                    Assert.True(at.Y > half - 0.05f && MathF.Abs(at.X) < half + 0.05f, "frame " + frame + ": water got out through a wall at " + at);
                }
            }
        }

        // A lower count than in the gentle sway is enough; it only guards against passing because
        // no water ever got in.
        Assert.True(entered > 10, "only " + entered + " particles got into the maze");
    }

    [Fact]
    public void StateNoneLeavesNoParticleToSee()
    {
        Pourer.particlesState = LiquidState.None;
        Hold();
        _toy.Host.StepSeconds(1f);
        Assert.Empty(Particles);
        Assert.DoesNotContain(_toy.Host.LastFrame!.Commands, c => c.Kind == DrawKind.Liquid);
    }

    [Fact]
    public void TheStreamIsDrawnAsOneLiquidOfBlobsNotAsPictures()
    {
        Hold();
        _toy.Host.StepSeconds(0.5f);
        var liquids = _toy.Host.LastFrame!.Commands.Where(c => c.Kind == DrawKind.Liquid).ToList();
        Assert.Single(liquids);
        // One blob per living particle shows that the single draw command holds the whole stream.
        Assert.Equal(Particles.Count, liquids[0].Blobs!.Count);
    }
}
