/*
 * Simulates particles in parallel arrays whose first count entries are the live ones. Play, Pause,
 * Stop, Clear and Simulate change the state flags and counters, on this system alone or on those
 * found through its children too. Advance does a frame's work: it ages and moves particles, closes
 * the gaps left by dead ones, then turns the emission rates into whole births through Spawn. Emit
 * calls Spawn directly, whatever the play state. GetParticles gives a drawer a snapshot, and each
 * Particle works out its current size and colour from the system's modules.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Particles the window draws: play, pause and stop, the modules the game sets, and each live
/// particle simulated from emission rates and lifetimes: born in the shape round the emitter,
/// moving at the start speed in a cone about its up axis, sized and tinted over its life.
/// </summary>
public sealed class ParticleSystem : Component
{
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    /// <summary>
    /// These five arrays describe one particle per index and must be compacted and resized
    /// together, or a particle would take on another's values.
    /// </summary>
    private float[] ages = new float[16];
    private float[] lifetimes = new float[16];
    private Vector3[] positions = new Vector3[16];
    private Vector3[] velocities = new Vector3[16];
    private float[] sizes = new float[16];
    private Random? random;

    /// <summary>One live particle as it stands.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startSize;
        public Color startColor;
        public float startLifetime;
        public float remainingLifetime;

        /// <summary>How far through its life, 0 at birth and 1 at death.</summary>
        public readonly float NormalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;

        /// <summary>
        /// A disabled module counts as a factor of 1, leaving the start size unchanged.
        /// </summary>
        public readonly float GetCurrentSize(ParticleSystem system) =>
            startSize * (system.sizeOverLifetime.enabled ? system.sizeOverLifetime.Evaluate(NormalizedAge) : 1f);

        public readonly Color GetCurrentColor(ParticleSystem system) =>
            system.colorOverLifetime.enabled ? startColor * system.colorOverLifetime.color.Evaluate(NormalizedAge) : startColor;
    }

    /// <summary>Copies the live particles into a buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        // A buffer shorter than the live count gets only the first entries, and slots beyond the
        // returned number keep their old contents.
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(count, particles.Length);
        for (int i = 0; i < n; i++)
        {
            particles[i] = new Particle
            {
                position = positions[i],
                velocity = velocities[i],
                startSize = sizes[i],
                startColor = main.startColor,
                startLifetime = lifetimes[i],
                remainingLifetime = lifetimes[i] - ages[i],
            };
        }
        return n;
    }
    /// <summary>
    /// Number of live particles. Entries from this index on are leftovers, which is why setting it
    /// to zero is enough to clear the system.
    /// </summary>
    private int count;
    /// <summary>
    /// Fraction of a particle owed from earlier frames, so low rates still emit at high frame
    /// rates.
    /// </summary>
    private float emitDebt;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    internal bool tracked;
    internal bool awoken;

    public ParticleSystem()
    {
        RenderingSystem.Track(this);
    }

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isEmitting { get; private set; }
    /// <summary>
    /// After a stop that does not clear, this stays false until the remaining particles have died.
    /// </summary>
    public bool isStopped => !isPlaying && !isPaused && count == 0;
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; set; }

    public bool IsAlive(bool withChildren = true) => Each(withChildren).Any(p => p.isPlaying || p.count > 0);

    public void Play(bool withChildren = true)
    {
        foreach (var system in Each(withChildren))
        {
            system.PlaySelf();
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var system in Each(withChildren))
        {
            // With isPaused also cleared, Advance goes on ageing the particles that are left but
            // returns before emitting new ones.
            system.isPlaying = false;
            system.isPaused = false;
            system.isEmitting = false;
            system.time = 0f;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                system.count = 0;
            }
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var system in Each(withChildren))
        {
            // A system that is not playing is left alone, so a later Play starts it afresh instead
            // of resuming it.
            if (system.isPlaying)
            {
                system.isPlaying = false;
                system.isPaused = true;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var system in Each(withChildren))
        {
            system.count = 0;
            system.emitDebt = 0f;
        }
    }

    /// <summary>Emits particles at once (they count even when the system is not playing).</summary>
    public void Emit(int amount)
    {
        // Stops at the particle cap; a zero or negative amount emits nothing.
        for (var i = 0; i < amount && count < main.maxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Runs the simulation forward by seconds right now, from the start when asked; the system is left paused there.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var system in Each(withChildren))
        {
            if (restart)
            {
                system.count = 0;
                system.time = 0f;
                system.emitDebt = 0f;
                system.isEmitting = true;
            }
            // Advance returns early while paused and emits only while playing, so both flags are
            // set before the step.
            system.isPaused = false;
            system.isPlaying = true;
            system.Advance(t);
            // Advance may have ended the run itself, when a non-looping cycle finishes with no
            // particles left; the system is then not marked as paused.
            if (system.isPlaying)
            {
                system.isPlaying = false;
                system.isPaused = true;
            }
        }
    }

    private void PlaySelf()
    {
        // Resuming keeps the cycle time, the emission debt and the emitting flag as they were at
        // the pause.
        if (isPaused)
        {
            isPaused = false;
            isPlaying = true;
            return;
        }
        if (!isPlaying)
        {
            time = 0f;
            emitDebt = 0f;
        }
        isPlaying = true;
        isEmitting = true;
        // Forgets the old position, so the distance moved before this call does not release
        // distance-based particles.
        hasLastPosition = false;
    }

    /// <summary>
    /// Inactive children are included, so a command to the parent reaches them as well.
    /// </summary>
    private IEnumerable<ParticleSystem> Each(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    /// <summary>One frame of simulation (called by the rendering system).</summary>
    internal void Advance(float dt)
    {
        if (isPaused || dt <= 0f)
        {
            return;
        }
        // Everything below uses scaled time: at simulationSpeed 2, a frame of 0.1 seconds ages
        // particles by 0.2.
        dt *= main.simulationSpeed;
        // Compacts in place and keeps the order. If the second of three particles dies, the third
        // moves from index 2 to 1 and count becomes 2; write never passes i, so no unread entry is
        // overwritten.
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] < lifetimes[i])
            {
                ages[write] = ages[i];
                lifetimes[write] = lifetimes[i];
                velocities[write] = velocities[i];
                positions[write] = positions[i] + velocities[i] * dt;
                sizes[write] = sizes[i];
                write++;
            }
        }
        count = write;
        // Checked after the ageing loop so that existing particles live out their time once
        // emission has stopped.
        if (!isPlaying || !isEmitting)
        {
            return;
        }
        if (emission.enabled)
        {
            // Particles due this step, usually a fraction. At 10 per second and a scaled step of
            // 0.25 this is 2.5: two are born and 0.5 stays in emitDebt, so the next step has 3 to
            // pay out.
            var rate = Math.Max(0f, emission.rateOverTime.Evaluate()) * dt;
            var perDistance = emission.rateOverDistance.Evaluate();
            if (perDistance > 0f)
            {
                var position = transform.position;
                // The first step has no earlier position to measure from, so it only records one.
                if (hasLastPosition)
                {
                    rate += Vector3.Distance(position, lastPosition) * perDistance;
                }
                lastPosition = position;
                hasLastPosition = true;
            }
            emitDebt += rate;
            while (emitDebt >= 1f)
            {
                // Debt is paid even at the particle cap, so a full system does not save up a burst
                // for when room appears.
                emitDebt -= 1f;
                if (count < main.maxParticles)
                {
                    Spawn();
                }
            }
        }
        time += dt;
        if (time >= main.duration)
        {
            if (main.loop)
            {
                // The remainder carries the overshoot into the next cycle: 5.5 with a duration of
                // 5 continues at 0.5. A zero duration is handled apart because a float remainder
                // by zero is NaN.
                time = main.duration > 0f ? time % main.duration : 0f;
            }
            else
            {
                time = main.duration;
                isEmitting = false;
                isPlaying = count > 0;
            }
        }
        if (!isEmitting && count == 0)
        {
            isPlaying = false;
        }
    }

    private void Spawn()
    {
        // Doubling, from 16 to 32 and so on, keeps resizes rare.
        if (count == ages.Length)
        {
            Array.Resize(ref ages, count * 2);
            Array.Resize(ref lifetimes, count * 2);
            Array.Resize(ref positions, count * 2);
            Array.Resize(ref velocities, count * 2);
            Array.Resize(ref sizes, count * 2);
        }
        // Each system its own sequence, so a scene's particles come out the same every run.
        random ??= new Random(name.GetHashCode(StringComparison.Ordinal) ^ 0x5EED);
        ages[count] = 0f;
        // The floor keeps the lifetime above zero, as NormalizedAge divides by it. Pick may draw
        // from random, so the generator has to exist by this point.
        lifetimes[count] = Math.Max(1e-3f, Pick(main.startLifetime));
        sizes[count] = Math.Max(0f, Pick(main.startSize));
        var t = transform;
        var offset = Vector3.Zero;
        var direction = Vector3.UnitY;
        if (shape.enabled)
        {
            // A point in the disc of the shape's radius about the up axis, and a direction in the cone of its angle.
            double turn = random.NextDouble() * Math.PI * 2, reach = Math.Sqrt(random.NextDouble()) * shape.radius;
            // The square root in reach spreads births evenly over the disc: a draw of 0.25 gives
            // half the radius, and the inner half holds a quarter of the area.
            offset = shape.position + new Vector3((float)(Math.Cos(turn) * reach), 0f, (float)(Math.Sin(turn) * reach)) * shape.scale;
            // The angle is capped at 89 because the tangent grows without bound towards 90. At 45
            // degrees the tangent is 1, so a draw of 0.5 tilts the direction by about 27 degrees.
            // Sharing turn with the offset makes particles lean outwards from where they are born.
            float spread = MathF.Tan(Math.Clamp(shape.angle, 0f, 89f) * MathF.PI / 180f) * (float)random.NextDouble();
            direction = Vector3.Normalize(new Vector3((float)Math.Cos(turn) * spread, 1f, (float)Math.Sin(turn) * spread));
        }
        // Transformed once at birth; afterwards only velocity moves the particle, so a moving
        // emitter does not drag live ones along.
        positions[count] = t.TransformPoint(offset);
        var heading = t.TransformDirection(direction);
        // Normalising before applying the speed keeps the transform's scale out of it. A heading
        // of almost zero length falls back to straight up, since normalising it would give NaN.
        velocities[count] = (heading.LengthSquared() > 1e-12f ? Vector3.Normalize(heading) : Vector3.UnitY) * Pick(main.startSpeed);
        count++;
    }

    /// <summary>A start value: the constant, or a random one between two constants.</summary>
    private float Pick(MinMaxCurve curve) =>
        curve.mode == ParticleSystemCurveMode.TwoConstants ? curve.constantMin + (curve.constantMax - curve.constantMin) * (float)random!.NextDouble() : curve.Evaluate();

    /// <summary>
    /// The constructor tracks the system too; this call covers attaching again after a detach has
    /// untracked it.
    /// </summary>
    internal override void OnAttachedInternal() => RenderingSystem.Track(this);

    internal override void OnDetachedInternal() => RenderingSystem.Untrack(this);
}
