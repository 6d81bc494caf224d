/*
 * Checks an AudioSource in two ways: by its own clock, stepping the engine loop with no backend
 * set, and by the calls it makes to an audio backend. RecordingBackend turns those calls into
 * lines of text that the tests compare. The backend sits in a static property, so each test that
 * sets it clears it again in a finally block.
 */
using System.Numerics;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share the
/// static backend from hearing each other.
/// </summary>
[Collection("audio backend")]
public class AudioSourceTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    [Fact]
    public void A_silent_source_keeps_time_loops_and_stops_at_the_end()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = AudioClip.CreateSilent("click", 0.5f);
        source.Play();
        loop.Run(15, 0.02f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 3);
        // 30 frames of 0.02 s make 0.6 s, past the 0.5 s clip, so the source stops by itself.
        loop.Run(15, 0.02f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        loop.Run(30, 0.02f);
        Assert.True(source.isPlaying);
        // Looping wraps the same 0.6 s round to 0.6 - 0.5 = 0.1 s.
        Assert.Equal(0.1f, source.time, 3);

        source.PlayOneShot(AudioClip.CreateTone("hit", 440f, 0.2f), 0.5f);
        Assert.Equal(1, source.oneShotCount);
        // 11 frames make 0.22 s, just past the 0.2 s one-shot. It ends alone while the looping
        // clip plays on.
        loop.Run(11, 0.02f);
        Assert.Equal(0, source.oneShotCount);
        source.Stop();
        Assert.False(source.isPlayingAnything);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Settings_are_clamped_and_a_backend_hears_plays_and_stops()
    {
        var backend = new RecordingBackend();
        AudioListener.Backend = backend;
        try
        {
            var go = new GameObject("speaker");
            go.transform.position = new Vector3(1, 2, 3);
            var source = go.AddComponent<AudioSource>();
            source.volume = 3f;
            source.spatialBlend = -1f;
            Assert.Equal((1f, 0f), (source.volume, source.spatialBlend));
            source.clip = AudioClip.CreateSilent("music", 10f);
            source.mute = true;
            source.Play();
            source.Stop();
            // Muting does not hold the play back: the backend still gets it, at volume 0. The stop
            // names the handle that Play returned.
            Assert.Equal(new[] { "play music 0 at <1, 2, 3>", "stop 1" }, backend.Lines);
            var tone = AudioClip.CreateTone("beep", 880f, 0.1f);
            var samples = new float[tone.samples];
            Assert.True(tone.GetData(samples, 0));
            Assert.Contains(samples, s => s != 0f);
        }
        finally
        {
            // Runs even when an assertion fails, so no later test inherits this backend.
            AudioListener.Backend = null;
        }
    }

    [Fact]
    public void A_switched_off_source_or_one_on_an_inactive_object_plays_nothing()
    {
        var backend = new RecordingBackend();
        AudioListener.Backend = backend;
        try
        {
            var go = new GameObject("speaker");
            var source = go.AddComponent<AudioSource>();
            // Keeps SetActive(true) below from starting the music, which would add a line to the
            // record.
            source.playOnAwake = false;
            source.clip = AudioClip.CreateSilent("music", 10f);
            var hit = AudioClip.CreateSilent("hit", 0.2f);
            source.enabled = false;
            source.Play();
            source.PlayOneShot(hit);
            // The source is switched on again only once its object is inactive, so the two reasons
            // for silence are tested separately.
            go.SetActive(false);
            source.enabled = true;
            source.PlayOneShot(hit);
            Assert.Empty(backend.Lines);
            Assert.False(source.isPlayingAnything);
            go.SetActive(true);
            source.PlayOneShot(hit);
            Assert.Equal(new[] { "play hit 1 at <0, 0, 0>" }, backend.Lines);
        }
        finally
        {
            AudioListener.Backend = null;
        }
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Lines = new();
        private int next;

        public int Play(AudioClip clip, float volume, float pitch, bool loop, SoundPlace place, float startTime)
        {
            Lines.Add($"play {clip.name} {volume} at {place.Position}");
            // Handles count up from 1 per backend, so the first sound is the one stopped as "stop
            // 1".
            return ++next;
        }

        public void Stop(int handle) => Lines.Add($"stop {handle}");

        public void SetVolume(int handle, float volume) => Lines.Add($"volume {handle} {volume}");
    }
}
