/*
 * Checks without a window how particles are born, limited, aged and drawn. The tests make their
 * systems through System, which puts them on the engine of one HeadlessHost, then move time with
 * the host's StepFrames or Step, or fill a system directly with Emit or Simulate. The expected
 * counts rest on 30 stepped frames making one second.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Particles;

namespace Orvenkit.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A fixed seed in place of the automatic one makes runs repeatable. The default lifetime of 5
    /// seconds outlasts the time stepped here, so no particle dies unless a test shortens it.
    /// </summary>
    private ParticleSystem System(uint seed = 7, float rate = 10, float lifetime = 5)
    {
        var ps = new SceneObject(_host.Engine, "fx").AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Emission.RateOverTime = rate;
        ps.Main.StartLifetime = lifetime;
        return ps;
    }

    [Fact]
    public void It_emits_its_rate_per_second_and_particles_die_at_the_end_of_their_lifetime()
    {
        // At 10 a second and half a second of life about 5 are alive at once; 4 to 6 leaves room
        // for one being born or dying on the last frame.
        var steady = System(rate: 10, lifetime: 0.5f);
        var lasting = System(rate: 10, lifetime: 5f);
        _host.StepFrames(30);
        Assert.Equal(10, lasting.ParticleCount);
        Assert.InRange(steady.ParticleCount, 4, 6);
        Assert.All(steady.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void Bursts_come_at_their_time_in_every_cycle_and_a_cycle_that_does_not_loop_stops()
    {
        var ps = System(rate: 0);
        ps.Main.Duration = 1f;
        // 14 frames reach 0.47 s, before the burst; 16 reach 0.53 s, after it; 46 reach 1.53 s,
        // past the second cycle's burst at 1.5 s. The first 20 are still alive then, hence 40.
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 20));
        _host.StepFrames(14);
        Assert.Equal(0, ps.ParticleCount);
        _host.StepFrames(2);
        Assert.Equal(20, ps.ParticleCount);
        _host.StepFrames(30);
        Assert.Equal(40, ps.ParticleCount);

        // 30 a second for half a second gives 15 particles. They outlive the cycle that made them,
        // so IsPlaying is false while IsPlayingOrShowing is still true.
        var once = System(rate: 30);
        once.Main.Loop = false;
        once.Main.Duration = 0.5f;
        _host.StepFrames(30);
        Assert.False(once.IsPlaying);
        Assert.True(once.IsPlayingOrShowing);
        Assert.Equal(15, once.ParticleCount);
    }

    [Fact]
    public void New_particles_take_the_start_colour_size_and_speed()
    {
        var ps = System(rate: 0);
        ps.Main.StartColor = new Color(1, 0.5f, 0, 0.8f);
        ps.Main.StartSize = 3;
        ps.Main.StartSpeed = 4;
        ps.Emit(50);
        _host.Step(0.25f);

        Assert.Equal(50, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(new Color(1, 0.5f, 0, 0.8f), p.Color);
            Assert.Equal(3f, p.Size);
            Assert.Equal(4f, p.Velocity.Length(), 3);
        });
    }

    public static TheoryData<ParticleShapeType, float, float> Shapes => new()
    {
        // shape, the least and the most of (x / (r sx))^2 + (y / (r sy))^2
        { ParticleShapeType.Circle, 0f, 1f },
        { ParticleShapeType.CircleEdge, 0.999f, 1.001f },
        { ParticleShapeType.Point, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Particles_start_inside_the_shapes_radius_stretched_by_its_scale(ParticleShapeType shape, float least, float most)
    {
        var ps = System(rate: 0);
        ps.Main.StartSpeed = 0;
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = 2;
        // Adding to the radius read back makes it 3. With the scale, the ellipse's half-axes are 3
        // * 2 = 6 and 3 * 0.5 = 1.5, the divisors used below.
        ps.Shape.Radius += 1;
        ps.Shape.Scale = new Vector3(2, 0.5f, 1);
        ps.Emit(200);

        var spread = ps.Particles.ToArray().Select(p => MathF.Pow(p.Position.X / 6, 2) + MathF.Pow(p.Position.Y / 1.5f, 2)).ToArray();
        Assert.InRange(spread.Min(), least, most);
        Assert.InRange(spread.Max(), least, most);
        // The range alone would also pass particles gathered in one spot, so the disc must have
        // some near its edge and some near its centre.
        if (shape == ParticleShapeType.Circle) Assert.True(spread.Max() > 0.8f && spread.Min() < 0.2f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        ParticleSystem Run(uint seed)
        {
            var ps = System(seed);
            ps.Simulate(1f);
            return ps;
        }

        var a = Run(42).Particles.ToArray();
        var b = Run(42).Particles.ToArray();
        var c = Run(43).Particles.ToArray();
        Assert.Equal(10, a.Length);
        Assert.Equal(a.Select(p => p.Position), b.Select(p => p.Position));
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }

    [Fact]
    public void No_more_than_the_maximum_are_alive_and_the_maximum_itself_has_a_limit()
    {
        var ps = System(rate: 1000);
        ps.Main.MaxParticles = 25;
        // Ten frames at 1000 a second would make about 333 particles without the maximum.
        _host.StepFrames(10);
        Assert.Equal(25, ps.ParticleCount);

        ps.Main.MaxParticles = int.MaxValue;
        Assert.Equal(ParticleMainModule.MaxParticlesLimit, ps.Main.MaxParticles);
        ps.Stop(clear: true);
        Assert.False(ps.IsPlayingOrShowing);
    }

    [Fact]
    public void The_renderer_draws_a_square_per_particle_at_its_materials_queue()
    {
        new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        var ps = System(rate: 0);
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 10;
        ps.Shape.Radius = 0;
        ps.Transform.LocalPosition = new Vector3(100, 0, 0);
        var renderer = ps.AddComponent<ParticleSystemRenderer>();
        var texture = Texture2D.Solid(4, 4, Color.White);
        renderer.Material = new Material(Shader.Find(ParticleSystemRenderer.DefaultShaderName), "spark") { MainTexture = texture, RenderQueue = 3050 };
        ps.Emit(3);
        _host.Step();

        var batch = Assert.Single(_host.Engine.LastFrame.Batches);
        // Three particles of two triangles each give 18 vertices in one batch. An x from 735 to
        // 745 is the size of 10 around 740, the object's 100 plus a view centre at 640.
        Assert.Equal((3050, 18), (batch.RenderQueue, batch.VertexCount));
        Assert.Same(texture, batch.Texture);
        var xs = batch.Vertices.Take(6).Select(v => v.X).ToArray();
        Assert.Equal((735f, 745f), (xs.Min(), xs.Max()));
    }
}
