/*
 * Keeps playback time for one main clip and a list of one-shots, and mirrors both to the audio
 * backend when there is one. Starting a sound stores the integer handle the backend returns, with
 * -1 standing for no backend sound. Update moves the clock on and decides when a clip has ended,
 * so isPlaying comes from here and not from the backend. The backend, the global volume and the
 * global pause are read from AudioListener.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Audio;

/// <summary>
/// Plays clips: one main clip with play, pause, stop, loop and a playback position, plus any
/// number of one-shots. Time advances with the frame whether or not a backend makes it audible.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private float volumeValue = 1f;
    [SerializeField] private float pitchValue = 1f;
    [SerializeField] private float spatialBlendValue;

    public AudioClip? clip;
    public bool mute;
    public bool loop;
    public bool playOnAwake = true;
    public int priority = 128;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    /// <summary>
    /// Left is the clip time still to run, counted down in Update. Handle is -1 when the shot was
    /// added without a backend sound.
    /// </summary>
    private readonly List<(AudioClip Clip, float Left, int Handle)> oneShots = new();
    private float timeValue;
    /// <summary>
    /// Counted down in Update; while it is above 0 the main clip's position stands still.
    /// </summary>
    private float delay;
    /// <summary>
    /// The main clip's backend sound, or -1 for none; StopBackend resets it.
    /// </summary>
    private int handle = -1;

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            // Reaches a main clip that is already sounding. One-shots keep the level computed when
            // they started.
            if (handle >= 0)
            {
                AudioListener.Backend?.SetVolume(handle, Audible(volumeValue));
            }
        }
    }

    public float pitch
    {
        get => pitchValue;
        // Update uses the magnitude, so -2 moves the clock as fast as 2, and 0 holds it.
        set => pitchValue = Math.Clamp(value, -3f, 3f);
    }

    /// <summary>0 is flat (2D), 1 fully positional.</summary>
    public float spatialBlend
    {
        get => spatialBlendValue;
        set => spatialBlendValue = Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying { get; private set; }

    /// <summary>True while the main clip or any one-shot is sounding.</summary>
    public bool isPlayingAnything => isPlaying || oneShots.Count > 0;

    public int oneShotCount => oneShots.Count;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => timeValue;
        set => timeValue = clip is null ? 0f : Math.Clamp(value, 0f, clip.length);
    }

    protected override void Start()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <summary>
    /// A source that is not playing starts from 0, even after Pause; UnPause is the call that keeps
    /// the position. A source already playing is started again on the backend at its current
    /// position.
    /// </summary>
    public void Play()
    {
        // A switched-off source (the sound switch turns the game's sources off) plays nothing.
        if (clip is null || !isActiveAndEnabled)
        {
            return;
        }
        // Must come before StartBackend, which overwrites the handle; the old sound could not be
        // stopped after that.
        StopBackend();
        if (!isPlaying)
        {
            timeValue = 0f;
        }
        // The time setter allows a position equal to the clip's length, from which nothing would
        // be left to play.
        if (timeValue >= clip.length)
        {
            timeValue = 0f;
        }
        isPlaying = true;
        delay = 0f;
        StartBackend();
    }

    public void PlayDelayed(float seconds)
    {
        Play();
        // Set after Play, because Play resets the delay to 0.
        delay = Math.Max(0f, seconds);
    }

    public void Stop()
    {
        isPlaying = false;
        timeValue = 0f;
        StopBackend();
        StopOneShots();
    }

    private void StopOneShots()
    {
        foreach (var (_, _, sound) in oneShots)
        {
            if (sound >= 0)
            {
                AudioListener.Backend?.Stop(sound);
            }
        }
        oneShots.Clear();
    }

    /// <summary>
    /// Keeps timeValue for UnPause and leaves one-shots running.
    /// </summary>
    public void Pause()
    {
        isPlaying = false;
        StopBackend();
    }

    public void UnPause()
    {
        if (clip is not null && timeValue < clip.length)
        {
            isPlaying = true;
            StartBackend();
        }
    }

    /// <summary>Plays a clip over whatever else this source plays; it cannot be stopped alone, only with <see cref="Stop"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!isActiveAndEnabled)
        {
            return;
        }
        // Levels multiply: source 0.5, scale 0.5 and listener 0.8 give 0.2. With no backend, or
        // while the listener is paused, the shot is still listed and timed.
        var sound = AudioListener.Backend is { } backend && !AudioListener.pause
            ? backend.Play(clip, Audible(volumeValue * Math.Clamp(volumeScale, 0f, 1f)), pitchValue, false, Place(), 0f)
            : -1;
        oneShots.Add((clip, clip.length, sound));
    }

    /// <summary>A positional one-shot at a point, from a short-lived object.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        // Keeps Start from calling Play a second time on the new object.
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.clip = clip;
        source.Play();
        GameObject.Destroy(go, clip.length);
    }

    protected override void Update()
    {
        // Measured in clip seconds: at pitch 2, a 0.1 s frame uses up 0.2 s of clip. Unscaled time
        // keeps sounds independent of the game's time scale.
        var dt = Time.unscaledDeltaTime * MathF.Abs(pitchValue);
        if (AudioListener.pause)
        {
            return;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited. The tuple is
        // a copy, so the new remainder has to be written back.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (shot, left, sound) = oneShots[i];
            left -= dt;
            if (left <= 0f)
            {
                oneShots.RemoveAt(i);
            }
            else
            {
                oneShots[i] = (shot, left, sound);
            }
        }
        if (!isPlaying || clip is null)
        {
            return;
        }
        if (delay > 0f)
        {
            delay -= dt;
            return;
        }
        timeValue += dt;
        if (timeValue >= clip.length)
        {
            if (loop && clip.length > 0f)
            {
                // The remainder carries the overshoot into the next round: length 2 and position
                // 2.1 give 0.1. The length check above keeps an empty clip out of this division.
                timeValue %= clip.length;
            }
            else
            {
                timeValue = 0f;
                isPlaying = false;
                StopBackend();
            }
        }
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        StopBackend();
        StopOneShots();
    }

    private float Audible(float level) => mute ? 0f : level * AudioListener.volume;

    private SoundPlace Place() => new(IsAlive(this) ? transform.position : Vector3.Zero, spatialBlendValue, minDistance, maxDistance);

    private void StartBackend()
    {
        if (AudioListener.Backend is { } backend && clip is not null && !AudioListener.pause)
        {
            handle = backend.Play(clip, Audible(volumeValue), pitchValue, loop, Place(), timeValue);
        }
    }

    private void StopBackend()
    {
        if (handle >= 0)
        {
            AudioListener.Backend?.Stop(handle);
            handle = -1;
        }
    }
}
