using System.Numerics;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Audio;

// Both classes set the process's one audio backend: they take turns.
[Collection("audio backend")]
public class SoundPlaceTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    private static readonly Quaternion Ahead = Quaternion.Identity;

    // Ears at the origin facing +z, right along +x; near 10, far 100 (fading out from 82).
    [Theory]
    [InlineData(0f, 0f, 50f, 1f, 0f)]      // flat: as loud everywhere, from the middle
    [InlineData(1f, 0f, 5f, 1f, 0f)]       // within the near distance, straight ahead
    [InlineData(1f, 0f, 20f, 0.5f, 0f)]    // twice the near distance: half as loud
    [InlineData(1f, 0f, 100f, 0f, 0f)]     // at the far distance: not heard
    [InlineData(1f, 0f, 91f, 0.0549f, 0f)] // half way through the fade: 10/91 halved
    [InlineData(1f, 20f, 0f, 0.5f, 1f)]    // on the right
    [InlineData(1f, -20f, 0f, 0.5f, -1f)]  // on the left
    [InlineData(0.5f, 20f, 0f, 0.75f, 0.5f)] // half placed: between flat and placed
    public void A_sound_fades_with_distance_and_sits_on_its_side(float blend, float x, float z, float gain, float pan)
    {
        var place = new SoundPlace(new Vector3(x, 0f, z), blend, 10f, 100f);
        var (heardGain, heardPan) = place.HeardFrom(Vector3.Zero, Ahead);
        Assert.Equal(gain, heardGain, 3);
        Assert.Equal(pan, heardPan, 3);
    }

    [Fact]
    public void The_side_follows_the_way_the_ears_face()
    {
        var right = new SoundPlace(new Vector3(30f, 0f, 0f), 1f, 10f, 100f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(right.HeardFrom(Vector3.Zero, Ahead).pan > 0.9f);
        Assert.True(right.HeardFrom(Vector3.Zero, turned).pan < -0.9f);
        // A camera high over the field, looking down at it: a sound at the right of the view is on the right.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3f);
        var sound = new SoundPlace(new Vector3(15f, 0f, 0f), 1f, 45f, 140f);
        var (gain, pan) = sound.HeardFrom(new Vector3(0f, 34f, -24f), down);
        Assert.Equal(1f, gain);
        Assert.InRange(pan, 0.2f, 0.5f);
    }

    [Fact]
    public void The_ears_are_the_enabled_listener_else_the_main_camera()
    {
        Assert.Null(AudioListener.Ears);
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0f, 30f, -20f);
        eye.AddComponent<Camera>();
        Assert.Equal(new Vector3(0f, 30f, -20f), AudioListener.Ears!.Value.position);

        var head = new GameObject("head");
        head.transform.position = new Vector3(5f, 1f, 0f);
        var ears = head.AddComponent<AudioListener>();
        Assert.Equal(new Vector3(5f, 1f, 0f), AudioListener.Ears!.Value.position);
        ears.enabled = false;
        Assert.Equal(new Vector3(0f, 30f, -20f), AudioListener.Ears!.Value.position);
    }

    [Fact]
    public void A_source_tells_the_backend_its_place_and_range()
    {
        var backend = new PlaceBackend();
        AudioListener.Backend = backend;
        try
        {
            var go = new GameObject("speaker");
            go.transform.position = new Vector3(3f, 0f, 4f);
            var source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.minDistance = 45f;
            source.maxDistance = 140f;
            source.PlayOneShot(AudioClip.CreateSilent("hit", 0.2f));
            Assert.Equal(new SoundPlace(new Vector3(3f, 0f, 4f), 1f, 45f, 140f), Assert.Single(backend.Places));
        }
        finally
        {
            AudioListener.Backend = null;
        }
    }

    [Fact]
    public void The_voice_budget_bounds_all_voices_and_those_of_one_clip()
    {
        var budget = new VoiceBudget(maxVoices: 5, maxOfOneClip: 2);
        var swing = AudioClip.CreateSilent("swing", 0.2f);
        Assert.True(budget.TryStart(swing));
        Assert.True(budget.TryStart(swing));
        Assert.False(budget.TryStart(swing));
        budget.Ended(swing);
        Assert.True(budget.TryStart(swing));
        var others = Enumerable.Range(0, 4).Select(i => AudioClip.CreateSilent("other" + i, 0.2f)).ToList();
        Assert.Equal([true, true, true, false], others.Select(budget.TryStart));
        Assert.Equal(5, budget.Playing);
        // A voice given back twice, or one never taken, frees nothing more.
        budget.Ended(others[0]);
        budget.Ended(others[0]);
        budget.Ended(others[3]);
        Assert.Equal(4, budget.Playing);
        Assert.True(budget.TryStart(others[3]));
        Assert.False(budget.TryStart(others[0]));
    }

    private sealed class PlaceBackend : IAudioBackend
    {
        public readonly List<SoundPlace> Places = new();

        public int Play(AudioClip clip, float volume, float pitch, bool loop, SoundPlace place, float startTime)
        {
            // The backend is the process's: tests of other classes play their clips through it too.
            if (clip.name == "hit")
            {
                Places.Add(place);
            }
            return Places.Count + 1;
        }

        public void Stop(int handle)
        {
        }

        public void SetVolume(int handle, float volume)
        {
        }
    }
}
