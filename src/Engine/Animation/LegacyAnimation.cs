/*
 * Advances one AnimationState at a time, chosen by name from saved clip lists. The states
 * themselves are built from those lists on first use, so a copied component starts with fresh
 * ones. Play selects and enables a state, Update passes the frame time to Advance, and Advance
 * disables it when a non-looping clip runs out. The selected state stays in playing even then, so
 * its enabled flag decides whether anything is running.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Animation;

/// <summary>
/// The simple clip player panels use: a set of named clips, one playing at a time, forwards or
/// backwards; a clip that is not looping stops at its end (or its start, when played backwards).
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    // The clips by name are saved (copies made from a template keep them); their play states are not.
    [SerializeField] private List<AnimationClip> clipList = new();
    /// <summary>
    /// Parallel to clipList: index i in both describes one clip, so they are changed together.
    /// </summary>
    [SerializeField] private List<string> clipNames = new();
    private readonly Dictionary<string, AnimationState> stateTable = new(StringComparer.Ordinal);
    private AnimationState? playing;

    public AnimationClip? clip;
    public bool playAutomatically = true;

    private Dictionary<string, AnimationState> states
    {
        get
        {
            // Differing counts mean the table is out of step, as when saved lists were restored
            // into a new component; rebuilding replaces every state object.
            if (stateTable.Count != clipNames.Count)
            {
                stateTable.Clear();
                for (var i = 0; i < clipNames.Count; i++)
                {
                    stateTable[clipNames[i]] = new AnimationState(clipList[i]);
                }
            }
            return stateTable;
        }
    }

    public AnimationState? this[string name] => states.TryGetValue(name, out var state) ? state : null;

    public int GetClipCount() => states.Count;

    public bool isPlaying => playing is not null && playing.enabled;

    public bool IsPlaying(string name) => playing is { enabled: true } && playing.name == name;

    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentNullException.ThrowIfNull(newName);
        var index = clipNames.IndexOf(newName);
        if (index >= 0)
        {
            clipList[index] = newClip;
        }
        else
        {
            clipNames.Add(newName);
            clipList.Add(newClip);
        }
        // Brings the table into step with the lists first, so the count check does not later
        // rebuild it and discard the state stored next.
        _ = states;
        stateTable[newName] = new AnimationState(newClip);
        clip ??= newClip;
    }

    public void RemoveClip(string name)
    {
        var index = clipNames.IndexOf(name);
        if (index < 0)
        {
            return;
        }
        clipNames.RemoveAt(index);
        clipList.RemoveAt(index);
        // Dropping the selected state as well keeps Advance from moving a clip that is no longer
        // listed.
        if (stateTable.Remove(name, out var state) && ReferenceEquals(state, playing))
        {
            playing = null;
        }
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(NameOf(clip));

    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
        {
            Diagnostics.Log.Warning($"The animation state \"{name}\" could not be played because it could not be found (\"{SafeName()}\").");
            return false;
        }
        // Only one state runs at a time; the one switched away from keeps its time.
        if (playing is not null && !ReferenceEquals(playing, state))
        {
            playing.enabled = false;
        }
        playing = state;
        state.enabled = true;
        // A clip played again from where it ran out starts over: forwards from 0, backwards from its end.
        if (state.speed < 0f && state.time <= 0f)
        {
            state.time = state.length;
        }
        else if (state.speed >= 0f && state.time >= state.length)
        {
            state.time = 0f;
        }
        return true;
    }

    public void Stop()
    {
        foreach (var state in states.Values)
        {
            state.enabled = false;
            state.time = 0f;
        }
        playing = null;
    }

    public void Stop(string name)
    {
        if (states.TryGetValue(name, out var state))
        {
            state.enabled = false;
            state.time = 0f;
            if (ReferenceEquals(state, playing))
            {
                playing = null;
            }
        }
    }

    public void Rewind(string name)
    {
        if (states.TryGetValue(name, out var state))
        {
            // Only the time changes, so a running clip carries on from the start.
            state.time = 0f;
        }
    }

    protected override void Start()
    {
        if (playAutomatically && clip is not null && !isPlaying)
        {
            Play();
        }
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the playing clip on by seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (playing is not { enabled: true } state)
        {
            return;
        }
        state.time += deltaTime * state.speed;
        if (state.clip.isLooping && state.length > 0f)
        {
            // With length 2, time 0.1 and a step of -0.3, the remainder is -0.2, and adding the
            // length gives 1.8.
            state.time %= state.length;
            if (state.time < 0f)
            {
                state.time += state.length;
            }
            return;
        }
        // With length 2, time 1.9 and a step of 0.2, 2.1 is held at 2 and the state is disabled;
        // the next forward Play finds it at its end and restarts it from 0.
        if (state.time >= state.length || state.time <= 0f)
        {
            state.time = Math.Clamp(state.time, 0f, state.length);
            state.enabled = false;
        }
    }

    /// <summary>
    /// No match gives a default pair with a null key, so a clip set directly without AddClip is
    /// looked up under its own name.
    /// </summary>
    private string NameOf(AnimationClip target) =>
        states.FirstOrDefault(pair => ReferenceEquals(pair.Value.clip, target)).Key ?? target.name;

    private string SafeName() => IsAlive(this) ? name : nameof(LegacyAnimation);
}
