/*
 * Drives a particle system through a scene stepped by hand and checks counts, fading, motion and
 * direction. The shared helper configures the system before attaching it and ticks once, then
 * hands scene and system to the test, which disposes the scene. Nothing is emitted until a test
 * calls Play or Emit, so the times below count from that call.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The setup runs before AddComponent so the system is configured by the time it becomes
    /// active. The fixed seed gives the same random lifetimes and directions on each run.
    /// </summary>
    private static (Scene, ParticleSystem) Make(Action<ParticleSystem> setup)
    {
        var scene = new Scene();
        var o = new SceneObject("Burst", scene: scene);
        var ps = new ParticleSystem { playOnEnable = false, randomSeed = 42 };
        setup(ps);
        o.AddComponent(ps);
        scene.Tick(Frame);
        return (scene, ps);
    }

    [Fact]
    public void A_burst_flies_and_expires_and_a_one_shot_system_stops_playing()
    {
        var (scene, ps) = Make(p =>
        {
            p.burstCount = 12;
            p.duration = 0.5f;
            p.startLifetimeMin = 0.4f;
            p.startLifetimeMax = 0.8f;
            p.startColor = Color.White;
            p.endColor = Color.White.WithAlpha(0);
        });
        using var _ = scene;
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        scene.RunFrames(12); // 0.2 s
        Assert.Equal(12, ps.particleCount);
        for (int i = 0; i < ps.particleCount; i++)
        {
            ref readonly var p = ref ps.GetParticle(i);
            Assert.True(p.position.Length() > 0.1f, "particles move away from the emitter");
            // Alpha falls from 1 to 0 over each life: a 0.4 s life is half over (0.5) and a 0.8 s
            // life a quarter over (0.75), with 0.01 of slack on either side.
            Assert.InRange(ps.ColorOf(p).a, 0.49f, 0.76f); // 0.2 s into lives of 0.4 to 0.8 s
        }
        scene.RunFrames(24); // 0.6 s: past the duration, some still alive
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        scene.RunFrames(20); // past the longest lifetime
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_until_stopped()
    {
        var (scene, ps) = Make(p =>
        {
            p.loop = true;
            p.duration = 0.5f;
            p.burstCount = 5;
            p.startLifetimeMin = p.startLifetimeMax = 2f;
        });
        using var _ = scene;
        ps.Play();
        scene.RunSeconds(1.25f);
        // Bursts fall at 0, 0.5 and 1 s, so 3 × 5 particles, and their 2 s lives outlast the run.
        Assert.Equal(15, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isPlaying);
        scene.RunSeconds(0.5f);
        Assert.Equal(15, ps.particleCount); // live ones fly on
        // The oldest particles are now 1.75 s old, still under 2 s, so a new burst of 5 adds to
        // the 15.
        ps.Play();
        Assert.Equal(20, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emission_is_capped_by_capacity_and_rate_and_gravity_pulls_down()
    {
        var (scene, ps) = Make(p =>
        {
            p.maxParticles = 16;
            p.startSpeedMin = p.startSpeedMax = 0f;
            p.startLifetimeMin = p.startLifetimeMax = 5f;
            p.gravityModifier = 1f;
            p.shapeRadius = 0f;
        });
        using var _ = scene;
        ps.Emit(40);
        Assert.Equal(16, ps.particleCount);
        scene.RunSeconds(1f);
        // With no start speed and no radius only gravity moves the particle: half of 9.81 after
        // one second, with room for the error of stepping in frames.
        Assert.Equal(-9.81f * 0.5f, ps.GetParticle(0).position.Y, 0.2f);
        // The 16 particles live for 5 s and fill the capacity, so without this they would block
        // the rate test.
        ps.Clear();

        ps.burstCount = 0;
        ps.emissionRate = 10;
        ps.duration = 1f;
        ps.Play();
        scene.RunSeconds(3f);
        Assert.InRange(ps.particleCount, 9, 10); // only during the one-second cycle
    }

    [Fact]
    public void A_cone_throws_particles_within_its_angle_of_the_emitter_up()
    {
        var (scene, ps) = Make(p =>
        {
            p.shape = ParticleShape.Cone;
            p.coneAngle = 20f;
            p.maxParticles = 200;
        });
        using var _ = scene;
        ps.transform.rotation = MathX.Euler(0, 0, 90); // up now points along −x
        ps.Emit(200);
        var axis = ps.transform.up;
        for (int i = 0; i < ps.particleCount; i++)
        {
            var v = Vector3.Normalize(ps.GetParticle(i).velocity);
            // Both vectors have unit length, so the dot product is the cosine of the angle between
            // them, and a larger cosine means a smaller angle. The extra half degree absorbs
            // rounding.
            Assert.True(Vector3.Dot(v, axis) >= MathF.Cos(20.5f * MathX.Deg2Rad));
        }
    }
}
