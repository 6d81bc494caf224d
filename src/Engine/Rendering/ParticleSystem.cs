using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Particle state the window draws: play, pause and stop, the modules the game sets, and a live
/// count simulated from emission rates and lifetimes (positions are left to the renderer).
/// </summary>
public sealed class ParticleSystem : Component
{
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();

    private float[] ages = new float[16];
    private float[] lifetimes = new float[16];
    private int count;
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
            system.isPaused = false;
            system.isPlaying = true;
            system.Advance(t);
            if (system.isPlaying)
            {
                system.isPlaying = false;
                system.isPaused = true;
            }
        }
    }

    private void PlaySelf()
    {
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
        hasLastPosition = false;
    }

    private IEnumerable<ParticleSystem> Each(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    /// <summary>One frame of simulation (called by the rendering system).</summary>
    internal void Advance(float dt)
    {
        if (isPaused || dt <= 0f)
        {
            return;
        }
        dt *= main.simulationSpeed;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] < lifetimes[i])
            {
                ages[write] = ages[i];
                lifetimes[write] = lifetimes[i];
                write++;
            }
        }
        count = write;
        if (!isPlaying || !isEmitting)
        {
            return;
        }
        if (emission.enabled)
        {
            var rate = Math.Max(0f, emission.rateOverTime.Evaluate()) * dt;
            var perDistance = emission.rateOverDistance.Evaluate();
            if (perDistance > 0f)
            {
                var position = transform.position;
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
        if (count == ages.Length)
        {
            Array.Resize(ref ages, count * 2);
            Array.Resize(ref lifetimes, count * 2);
        }
        ages[count] = 0f;
        lifetimes[count] = Math.Max(1e-3f, main.startLifetime.Evaluate());
        count++;
    }

    internal override void OnAttachedInternal() => RenderingSystem.Track(this);

    internal override void OnDetachedInternal() => RenderingSystem.Untrack(this);
}
