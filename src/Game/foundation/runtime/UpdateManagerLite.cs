namespace Fivefold;

/// <summary>
/// The sliced-update service: two buckets run on alternate frames (B first), members in
/// both buckets run every frame. Kept across scenes; every member registers and removes itself.
/// </summary>
public sealed class UpdateManagerLite : SingletonBehaviour<UpdateManagerLite>
{
    public enum UpdateMode
    {
        BucketA = 0,
        BucketB = 1,
        Always = 2,
    }

    private readonly HashSet<IBatchUpdate> _slicedUpdateBehavioursBucketA = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IBatchUpdate> _slicedUpdateBehavioursBucketB = new(ReferenceEqualityComparer.Instance);

    // Deferred registrations and removals, applied in the order they were asked for, so a
    // register followed by a deregister in one frame leaves the member out.
    private readonly List<(IBatchUpdate member, UpdateMode? mode)> deferred = new(60);

    // Members in both buckets get the time since their own last call, not the bucket's two-frame step.
    private readonly Dictionary<IBatchUpdate, float> alwaysLastCall = new(ReferenceEqualityComparer.Instance);

    private IBatchUpdate[] snapshotA = Array.Empty<IBatchUpdate>();
    private IBatchUpdate[] snapshotB = Array.Empty<IBatchUpdate>();
    private bool dirtyA;
    private bool dirtyB;
    private bool running;
    private bool _isCurrentBucketA;
    private readonly float[] lastUpdateTime = new float[2];

    public static UpdateManagerLite? Instance => Ins;

    // A service of an ended loop is no service of this one.
    protected override bool BoundToItsLoop => true;

    public int CountA => _slicedUpdateBehavioursBucketA.Count;

    public int CountB => _slicedUpdateBehavioursBucketB.Count;

    /// <summary>Creates the service on a new persistent object, or answers the live one.</summary>
    public static UpdateManagerLite Create()
    {
        return Instance ?? new GameObject(nameof(UpdateManagerLite)).AddComponent<UpdateManagerLite>();
    }

    protected override void Awake()
    {
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
            return;
        }
        transform.SetParent(null);
        DontDestroyOnLoad(gameObject);
        lastUpdateTime[0] = lastUpdateTime[1] = Time.time;
    }

    public bool IsRegistered(IBatchUpdate member) =>
        _slicedUpdateBehavioursBucketA.Contains(member) || _slicedUpdateBehavioursBucketB.Contains(member);

    /// <summary>Adds at once; while a bucket is running the addition waits for the late phase.</summary>
    public void RegisterSlicedUpdate(IBatchUpdate member, UpdateMode mode)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (running)
        {
            deferred.Add((member, mode));
            return;
        }
        // A removal still waiting for the late phase came earlier than this registration: it no longer applies,
        // so a component switched off and on again within one frame stays registered.
        deferred.RemoveAll(entry => entry.mode is null && ReferenceEquals(entry.member, member));
        Add(member, mode);
    }

    public void RegisterSlicedUpdate(IBatchUpdate member, int mode) => RegisterSlicedUpdate(member, (UpdateMode)mode);

    /// <summary>Joins in the late phase of this frame.</summary>
    public void RegisterSlicedUpdateSAFE(IBatchUpdate member, UpdateMode mode)
    {
        ArgumentNullException.ThrowIfNull(member);
        deferred.Add((member, mode));
    }

    /// <summary>Leaves both buckets in the late phase of this frame.</summary>
    public void DeregisterSlicedUpdate(IBatchUpdate? member)
    {
        if (member is not null)
        {
            deferred.Add((member, null));
        }
    }

    protected override void Update()
    {
        bool bucketA = _isCurrentBucketA;
        int slot = bucketA ? 0 : 1;
        float now = Time.time;
        float dt = now - lastUpdateTime[slot];
        lastUpdateTime[slot] = now;
        var members = Snapshot(bucketA);
        running = true;
        try
        {
            foreach (var member in members)
            {
                float memberDt = dt;
                if (alwaysLastCall.TryGetValue(member, out float last))
                {
                    memberDt = now - last;
                    alwaysLastCall[member] = now;
                }
                try
                {
                    member.BatchUpdate(memberDt);
                }
                catch (Exception e)
                {
                    // One faulty member must not starve the others or stall the alternation.
                    Log.Error($"[UpdateManagerLite] {member.GetType().Name}.BatchUpdate failed: {e}");
                }
            }
        }
        finally
        {
            running = false;
        }
        _isCurrentBucketA = !bucketA;
    }

    protected override void LateUpdate()
    {
        if (deferred.Count == 0)
        {
            return;
        }
        // Operations asked for while applying (by nothing today) wait for the next frame.
        var pending = deferred.ToArray();
        deferred.Clear();
        foreach (var (member, mode) in pending)
        {
            if (mode is UpdateMode m)
            {
                Add(member, m);
            }
            else
            {
                Remove(member);
            }
        }
    }

    private void Add(IBatchUpdate member, UpdateMode mode)
    {
        switch (mode)
        {
            case UpdateMode.BucketA:
                dirtyA |= _slicedUpdateBehavioursBucketA.Add(member);
                break;
            case UpdateMode.Always:
                dirtyA |= _slicedUpdateBehavioursBucketA.Add(member);
                dirtyB |= _slicedUpdateBehavioursBucketB.Add(member);
                alwaysLastCall.TryAdd(member, Time.time);
                break;
            default:
                dirtyB |= _slicedUpdateBehavioursBucketB.Add(member);
                break;
        }
    }

    private void Remove(IBatchUpdate member)
    {
        dirtyA |= _slicedUpdateBehavioursBucketA.Remove(member);
        dirtyB |= _slicedUpdateBehavioursBucketB.Remove(member);
        alwaysLastCall.Remove(member);
    }

    private IBatchUpdate[] Snapshot(bool bucketA)
    {
        if (bucketA)
        {
            if (dirtyA)
            {
                snapshotA = _slicedUpdateBehavioursBucketA.ToArray();
                dirtyA = false;
            }
            return snapshotA;
        }
        if (dirtyB)
        {
            snapshotB = _slicedUpdateBehavioursBucketB.ToArray();
            dirtyB = false;
        }
        return snapshotB;
    }

}
