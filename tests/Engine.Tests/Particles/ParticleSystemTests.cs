/*
 * Tests the particle system by stepping a headless player in fixed frames and checking counts,
 * states and positions against sums done by hand. Make builds a system with a fixed seed, applies
 * the test's settings while the object is inactive and then activates it. RunFrames moves the
 * clock, and Particles copies out the live particles for comparison. Expected numbers therefore
 * depend on the frame step and on the defaults set in Make.
 */
namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Eight frames make a second. 0.125 is exact in binary, so adding up frames brings no rounding
    /// error into the expected counts.
    /// </summary>
    readonly HeadlessPlayer _player = new() { step = 0.125 };
    readonly List<GameObject> _made = new();

    public void Dispose()
    {
        // The objects go first, while the player they live in still exists.
        foreach (GameObject go in _made) Object.DestroyImmediate(go);
        _player.Dispose();
    }

    /// <summary>
    /// The object stays inactive until setUp has run, so a system that plays on awake starts with
    /// its final settings. setUp comes after the defaults and can replace them, as the test with
    /// seed 8 does. The lifetime of 10 s keeps particles alive through a test unless setUp shortens
    /// it.
    /// </summary>
    ParticleSystem Make(string name, Action<ParticleSystem>? setUp = null, bool active = true)
    {
        var go = new GameObject(name);
        _made.Add(go);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.main.startLifetime = 10f;
        setUp?.Invoke(ps);
        go.SetActive(active);
        return ps;
    }

    static ParticleSystem.Particle[] Particles(ParticleSystem ps)
    {
        var buffer = new ParticleSystem.Particle[ps.main.maxParticles];
        // Cuts the buffer to the number of particles written, so that comparisons do not include
        // unused slots.
        return buffer[..ps.GetParticles(buffer)];
    }

    /// <summary>
    /// Gives speed, size and colour a range and the start a sphere, so that a different seed has
    /// something to change.
    /// </summary>
    static void Varied(ParticleSystem ps)
    {
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.main.startSpeed = new MinMaxCurve(1f, 4f);
        ps.main.startSize = new MinMaxCurve(0.5f, 2f);
        ps.main.startColor = new MinMaxGradient(Color.red, Color.blue);
        ps.main.gravityModifier = 0.5f;
        ps.emission.rateOverTime = 20f;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        var a = Make("a", Varied);
        var b = Make("b", Varied);
        var c = Make("c", ps => { Varied(ps); ps.randomSeed = 8; });
        _player.RunFrames(12);

        Assert.Equal(30, a.particleCount);        // 20 per second for 1.5 s
        Assert.Equal(Particles(a), Particles(b));
        Assert.NotEqual(Particles(a).Select(p => p.position), Particles(c).Select(p => p.position));
    }

    [Fact]
    public void Rate_and_bursts_emit_on_the_game_clock_and_a_run_without_loop_ends_stopped()
    {
        var ps = Make("burst", p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 4f;
            p.emission.SetBursts([new ParticleSystem.Burst(0f, 5), new ParticleSystem.Burst(0.5f, 3, 2, 0.25f)]);
        });
        _player.RunFrame();
        Assert.Equal(5, ps.particleCount);        // the burst at 0; the rate has given half a particle
        _player.RunFrames(4);                     // 0.625 s: the burst of 0 and the rate's first are gone (half a second each),
        Assert.Equal(4, ps.particleCount);        // the rate's second and the 3 of the burst at 0.5 live
        _player.RunFrames(3);                     // the run ends at 1 s
        // At the end of the run emission stops, but the system counts as playing while particles
        // are alive. They live 0.5 s, so the four frames below outlast the last of them, and then
        // it is stopped.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        _player.RunFrames(4);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Pause_freezes_Play_resumes_Stop_ends_emission_and_Clear_empties()
    {
        // Without a shape the particles fly along z, which is the axis compared below.
        var ps = Make("states", p => p.shape.enabled = false);
        _player.RunFrames(8);
        var frozen = Particles(ps);
        ps.Pause();
        _player.RunFrames(4);
        Assert.True(ps.isPaused && !ps.isStopped && !ps.isPlaying);
        Assert.Equal(frozen, Particles(ps));

        ps.Play();
        _player.RunFrame();
        Assert.True(ps.isPlaying);
        // The first particle has moved on from where it was frozen, so Play resumed the run and
        // did not begin a new one.
        Assert.True(Particles(ps)[0].position.z > frozen[0].position.z);

        ps.Stop();
        int count = ps.particleCount;
        Assert.True(ps.isStopped);
        _player.RunFrames(2);
        Assert.Equal(count, ps.particleCount);    // no new ones; the live ones fly on
        // Three frames have passed since the freeze, 0.375 s; at speed 5 that is about 1.9 along
        // z, well over the 0.5 asked for.
        Assert.True(Particles(ps)[0].position.z > frozen[0].position.z + 0.5f);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Simulate_jumps_ahead_from_a_new_run_and_leaves_the_system_paused()
    {
        // Inactive, and no frame is run, so Simulate alone moves the time.
        var ps = Make("preview", p => p.emission.rateOverTime = 10f, active: false);
        ps.Simulate(1f);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPaused);
        // Without a restart the 0.5 s is added to the first second: 10 per second for 1.5 s is 15.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(15, ps.particleCount);
        ps.main.startLifetime = 1f;
        // At 10 per second and a life of 1 s about ten particles are alive at any later moment, so
        // the count does not depend on where the jump is cut.
        ps.Simulate(float.MaxValue);              // cut to a bounded jump, and it returns
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Speed_maximum_and_simulation_space_shape_the_motion()
    {
        var world = Make("world", p =>
        {
            p.shape.enabled = false;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            // 100 per second at double speed would give 25 in the first frame; the maximum cuts
            // that to 3.
            p.main.maxParticles = 3;
            p.main.simulationSpeed = 2f;
            p.emission.rateOverTime = 100f;
        });
        // Moved before the first frame, so the particles are born at x = 10.
        world.transform.position = new Vector3(10f, 0f, 0f);
        _player.RunFrame();
        Assert.Equal(3, world.particleCount);
        world.transform.position = Vector3.zero;
        _player.RunFrame();
        // born at the old place and left there; 2 × 0.125 s at speed 5 along z
        Assert.All(Particles(world), p => Assert.Equal(10f, p.position.x));
        // Two frames at double speed are 0.5 s of simulated time, and 0.5 × 5 is 2.5.
        Assert.Equal(2.5f, Particles(world).Max(p => p.position.z), 3);

        // A negative speed is stored as 0, and at 0 the frames that follow leave the particles as
        // they were.
        world.main.simulationSpeed = -3f;
        Assert.Equal(0f, world.main.simulationSpeed);
        var before = Particles(world);
        _player.RunFrames(2);
        Assert.Equal(before, Particles(world));
    }

    [Fact]
    public void Over_lifetime_modules_and_the_texture_sheet_follow_each_particles_age()
    {
        var ps = Make("life", p =>
        {
            // With emission off, the single particle from Emit is the one measured, and a start
            // speed of 0 leaves velocityOverLifetime as its source of motion.
            p.emission.enabled = false;
            p.shape.enabled = false;
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startSpeed = 0f;
            p.colorOverLifetime.enabled = true;
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            p.colorOverLifetime.color = new MinMaxGradient(fade);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            p.velocityOverLifetime.enabled = true;
            p.velocityOverLifetime.y = 4f;
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.numTilesX = 2;
            p.textureSheetAnimation.numTilesY = 2;
        });
        ps.Emit(1);
        _player.RunFrames(4);                     // half of its life
        var p = Particles(ps)[0];
        // At half its life alpha is 0.5, and 127.5 rounds to 128. Size is 2 × 0.5 = 1, and y is 4
        // × 0.5 s = 2.
        Assert.Equal(128, p.GetCurrentColor(ps).a);
        Assert.Equal(1f, p.GetCurrentSize(ps), 3);
        Assert.Equal(2f, p.position.y, 3);
        // 2 × 2 tiles make four frames, and 0.5 × 4 is frame 2, the first of the second row: u
        // from 0 to 0.5, v from 0.5 to 1.
        Assert.Equal(2, ps.textureSheetAnimation.GetFrame(0.5f, 0f));
        Assert.Equal(new Vector4(0f, 0.5f, 0.5f, 1f), ps.textureSheetAnimation.GetTileUV(2));
        ps.textureSheetAnimation.animation = ParticleSystemAnimationType.SingleRow;
        ps.textureSheetAnimation.rowIndex = 1;
        // In row 1 the frames are 2 and 3: 0.75 × 2 is 1.5, cut to 1, plus the 2 of the row before
        // gives 3.
        Assert.Equal(3, ps.textureSheetAnimation.GetFrame(0.75f, 0f));
    }

    [Fact]
    public void A_system_in_a_template_keeps_its_settings_and_copies_do_not_share_them()
    {
        var template = new GameObject("fx");
        _made.Add(template);
        var ps = template.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 2.5f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 12)]);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        template.AddComponent<ParticleSystemRenderer>().sortingOrder = 4;

        // The settings pass through JSON and then through Instantiate, so a module value lost in
        // either step shows up in the copy.
        var json = ObjectTreeWriter.WriteTemplate(template, "fx.prefab");
        var read = ObjectTreeReader.ReadTemplate("fx.prefab", json);
        var copy = Object.Instantiate(read);
        _made.Add(copy);
        var copied = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal((false, 2.5f, 12, ParticleSystemShapeType.Circle),
            (copied.main.loop, copied.main.duration, copied.emission.bursts[0].count, copied.shape.shapeType));
        Assert.Equal(4, copy.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        copied.main.loop = true;
        // Changing the copy must leave the template it came from alone, so each needs module
        // objects of its own.
        Assert.False(read.GetComponent<ParticleSystem>()!.main.loop);
        Assert.True(copied.isPlaying);            // plays on awake once in the world
    }
}
