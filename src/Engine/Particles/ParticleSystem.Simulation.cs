/*
 * Runs the system's clock: Step first emits for the elapsed time, then moves and ages the live
 * particles, so a newborn is already moved in its first step. EmitFor cuts the time at run ends
 * and passes each piece to EmitBetween, which turns rate and bursts into EmitOne calls. Live
 * particles fill the first _count slots of _particles. Random values come from _random in call
 * order, so adding or reordering draws changes what a seed produces.
 */
namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>One step of <paramref name="dt"/> seconds of the system's clock: emission, then every live particle.</summary>
    void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_state == ParticleSystemState.Playing && _emitting) EmitFor(dt);
        MoveParticles(dt);
        // Checked after the move, so a finished run stops in the same step in which its last
        // particle dies.
        if (_state == ParticleSystemState.Playing && !_emitting && _count == 0) _state = ParticleSystemState.Stopped;
    }

    void EmitFor(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // The part of the step beyond the delay still emits: 0.01 s left and a step of 0.016 s
            // leave 0.006 s.
            dt = -_delayLeft;
        }
        EnsureCapacity();
        float duration = main.duration;
        float start = _time, end = _time + dt;
        while (true)
        {
            float segmentEnd = Math.Min(end, duration);
            EmitBetween(start, segmentEnd);
            if (end < duration)
            {
                _time = end;
                return;
            }
            if (!main.loop)
            {
                _time = duration;
                _emitting = false;
                return;
            }
            // a new run of the loop: bursts fire again
            Array.Clear(_burstCycles);
            // At 4.99 of a 5 s run, a step of 0.03 emits for 4.99 to 5, then for 0 to 0.02 of the
            // next run.
            end -= duration;
            start = 0f;
            if (end <= 0f)
            {
                _time = 0f;
                return;
            }
        }
    }

    void EmitBetween(float from, float to)
    {
        EmissionModule e = emission;
        if (!e.enabled || to <= from) return;
        // The rate is sampled once, at the start of the piece, and a random number is drawn even
        // when the rate is constant.
        float rate = e.rateOverTime.Evaluate(from / main.duration, _random.Next01());
        if (rate > 0f)
        {
            // The fraction carries over between steps: at 10 per second and 1/60 s steps, about
            // 0.167 is added each time, so every sixth step emits one.
            _rateCarry += (double)rate * (to - from);
            // sums of frame times fall short of whole seconds by rounding; a particle due "now" still comes
            int n = (int)(_rateCarry + 1e-5);
            _rateCarry -= n;
            for (int i = 0; i < n; i++) EmitOne();
        }
        Burst[] bursts = e.bursts;
        if (_burstCycles.Length != bursts.Length) Array.Resize(ref _burstCycles, bursts.Length);
        for (int b = 0; b < bursts.Length; b++)
        {
            Burst burst = bursts[b];
            // The floor makes the burst time advance with each cycle; with an interval of 0,
            // endless cycles would never reach the end of the piece.
            float interval = Math.Max(0.0001f, burst.repeatInterval);
            while (burst.cycleCount <= 0 || _burstCycles[b] < burst.cycleCount)
            {
                float at = burst.time + _burstCycles[b] * interval;
                // The end is exclusive, so a burst due exactly then waits for the next piece; the
                // cycle counter, not the start time, prevents repeats.
                if (at >= to) break;
                // Counted before the chance is drawn, so a cycle that fails its draw is used up as
                // well.
                _burstCycles[b]++;
                if (burst.probability >= 1f || _random.Next01() < burst.probability)
                    for (int i = 0; i < burst.count; i++) EmitOne();
            }
        }
    }

    void EmitOne()
    {
        // The array length is the particle limit, so callers run EnsureCapacity first; at the
        // limit, no random numbers are drawn.
        if (_count >= _particles.Length) return;
        MainModule m = main;
        float systemTime = _time / m.duration;
        ShapePoint(out Vector3 position, out Vector3 direction);
        float speed = m.startSpeed.Evaluate(systemTime, _random.Next01());
        Vector3 velocity = direction * speed;
        if (m.simulationSpace == ParticleSystemSimulationSpace.World && IsAttached)
        {
            position = transform.TransformPoint(position);
            velocity = transform.TransformDirection(velocity);
        }
        // Keeps the lifetime above zero, because Age divides by it.
        float lifetime = Math.Max(0.0001f, m.startLifetime.Evaluate(systemTime, _random.Next01()));
        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            startLifetime = lifetime,
            remainingLifetime = lifetime,
            startSize = m.startSize.Evaluate(systemTime, _random.Next01()),
            rotation = m.startRotation.Evaluate(systemTime, _random.Next01()),
            startColor = m.startColor.Evaluate(systemTime, _random.Next01()),
            randomSeed = _random.NextUInt(),
        };
    }

    void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        ShapeModule s = shape;
        if (!s.enabled)
        {
            position = Vector3.zero;
            direction = Vector3.forward;
            return;
        }
        // Thickness 0.25 with radius 2 gives radii from 1.5 to 2.
        float radius = s.radius * (1f - Math.Clamp(s.radiusThickness, 0f, 1f) * _random.Next01());
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere or ParticleSystemShapeType.Hemisphere:
            {
                // Uniform height plus uniform angle spreads directions evenly over the sphere; a
                // hemisphere folds the lower half up.
                float z = _random.Range(-1f, 1f), a = _random.Range(0f, 2f * MathF.PI), r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                direction = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), s.shapeType == ParticleSystemShapeType.Hemisphere ? MathF.Abs(z) : z);
                position = direction * radius;
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = _random.Next01() * s.arc * Mathf.Deg2Rad;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * radius;
                break;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector3(_random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f));
                direction = Vector3.forward;
                break;
            default:
            {
                // The tilt grows with distance from the axis: at half the radius, a 25 degree cone
                // tilts by 12.5. Radius 0 sends everything straight along z.
                float a = _random.Range(0f, 2f * MathF.PI), spread = s.radius > 0f ? radius / s.radius : 0f;
                var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float tilt = Math.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad * spread;
                position = outward * radius;
                direction = outward * MathF.Sin(tilt) + Vector3.forward * MathF.Cos(tilt);
                break;
            }
        }
        // Scale comes before rotation and offset, so it acts along the shape's own axes; the
        // direction is rotated but not scaled.
        position = Vector3.Scale(position, s.scale);
        if (s.rotation != Vector3.zero)
        {
            Quaternion q = Quaternion.Euler(s.rotation);
            position = q * position;
            direction = q * direction;
        }
        position += s.position;
    }

    void MoveParticles(float dt)
    {
        Particle[] particles = _particles;
        int count = _count;
        float fall = -Gravity * main.gravityModifier * dt;
        VelocityOverLifetimeModule vol = velocityOverLifetime;
        bool extra = vol.enabled;
        Quaternion toSystem = Quaternion.identity;
        // The added velocity needs turning only when its space differs from the one the particles
        // are stored in.
        if (extra && vol.space != main.simulationSpace && IsAttached)
            toSystem = vol.space == ParticleSystemSimulationSpace.Local ? transform.rotation : Quaternion.Inverse(transform.rotation);
        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last live particle fills the gap and i stays put, so that particle is
                // processed next. Array order is therefore not birth order.
                particles[i] = particles[--count];
                continue;
            }
            p.velocity.y += fall;
            p.position.x += p.velocity.x * dt;
            p.position.y += p.velocity.y * dt;
            p.position.z += p.velocity.z * dt;
            if (extra)
            {
                float age = p.Age, r = p.Random01;
                Vector3 v = toSystem * new Vector3(vol.x.Evaluate(age, r), vol.y.Evaluate(age, r), vol.z.Evaluate(age, r));
                // Shifts only the position, so this velocity does not build up in p.velocity from
                // step to step.
                p.position += v * dt;
            }
            i++;
        }
        _count = count;
    }
}
