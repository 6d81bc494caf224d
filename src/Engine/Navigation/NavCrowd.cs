/*
 * Step drives everything: it refreshes outdated paths, sorts agents into hash buckets, steers and
 * moves each agent, then pushes overlapping bodies apart. The order matters, because Steer reads
 * the buckets BuildHash has just filled and leaves neighbour lists that Separate reads afterwards.
 * An agent's Slot is its index in the agent list and in the per-agent scratch arrays, so adding
 * and removing must keep the two in step. The scratch arrays are rebuilt in each step; what lasts
 * between steps lives on the agents, the step counter and the replan cursor.
 */
using System.Numerics;

namespace Fivefold.Engine.Navigation;

/// <summary>
/// Steers every agent of one grid by a fixed step: path following with acceleration, braking and
/// turning, separation from neighbours found through a spatial hash, sideways avoidance of
/// neighbours ahead, and a positional pass that keeps bodies from overlapping. All in agent order
/// with no allocation, so equal inputs give bit-identical runs.
/// </summary>
public sealed class NavCrowd
{
    /// <summary>
    /// Side of a square hash cell in world units; Steer searches the agent's own cell and the eight
    /// around it.
    /// </summary>
    private const float HashCell = 2f;
    /// <summary>
    /// Must stay a power of two, because Bucket masks with HashBuckets - 1.
    /// </summary>
    private const int HashBuckets = 4096;
    /// <summary>
    /// Caps the list kept for Separate, not the steering: neighbours beyond the twelfth still add
    /// to separation and avoidance.
    /// </summary>
    private const int MaxNeighbours = 12;
    private const float SeparationMargin = 0.15f;
    private const float SeparationWeight = 1.6f;
    private const float AvoidanceWeight = 1.2f;
    private const float AvoidanceLookahead = 2.5f;
    /// <summary>
    /// Lets an agent with zero stopping distance count as arrived without hitting the exact point.
    /// </summary>
    private const float ArrivalTolerance = 0.05f;
    private const int ReplansPerStep = 12;
    private const int SightCheckInterval = 16;

    private readonly List<NavCrowdAgent> _agents = new();
    /// <summary>
    /// Has one entry more than there are buckets, so the end of bucket b can be read as entry b + 1
    /// even for the last one.
    /// </summary>
    private readonly int[] _bucketStart = new int[HashBuckets + 1];
    private readonly int[] _bucketFill = new int[HashBuckets];
    private int[] _sorted = new int[64];
    private int[] _agentBucket = new int[64];
    /// <summary>
    /// One row of MaxNeighbours entries per agent: agent i's row starts at i * MaxNeighbours and
    /// holds _neighbourCount[i] valid indices.
    /// </summary>
    private int[] _neighbours = new int[64 * MaxNeighbours];
    private int[] _neighbourCount = new int[64];
    private Vector3[] _correction = new Vector3[64];
    private int _stepCount;
    private int _replanCursor;

    public NavCrowd(NavGrid grid)
    {
        Grid = grid ?? throw new ArgumentNullException(nameof(grid));
    }

    public NavGrid Grid { get; }

    public IReadOnlyList<NavCrowdAgent> Agents => _agents;

    public NavCrowdAgent AddAgent(Vector3 position)
    {
        // The given Y is replaced by the grid's height, and Slot takes the index the agent is
        // about to get in the list.
        var agent = new NavCrowdAgent(this, new Vector3(position.X, Grid.Height, position.Z)) { Slot = _agents.Count };
        _agents.Add(agent);
        EnsureCapacity(_agents.Count);
        return agent;
    }

    public void RemoveAgent(NavCrowdAgent agent)
    {
        if (agent.Crowd != this || agent.Slot < 0)
        {
            return;
        }
        // Later agents shift down by one instead of the last one filling the gap. That keeps the
        // agent order, which decides tie-breaks and who moves first, and is why their slots are
        // renumbered.
        _agents.RemoveAt(agent.Slot);
        for (var i = agent.Slot; i < _agents.Count; i++)
        {
            _agents[i].Slot = i;
        }
        // Marks the agent as removed, so a second call returns early.
        agent.Slot = -1;
    }

    private void EnsureCapacity(int count)
    {
        if (_sorted.Length >= count)
        {
            return;
        }
        // At least doubles, so 64 becomes 128 at the 65th agent. Growth happens here, when agents
        // are added, which leaves Step free of allocation.
        var size = Math.Max(count, _sorted.Length * 2);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _agentBucket, size);
        Array.Resize(ref _neighbours, size * MaxNeighbours);
        Array.Resize(ref _neighbourCount, size);
        Array.Resize(ref _correction, size);
    }

    public void Step(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values.
        if (!(dt > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A crowd step needs a positive duration.");
        }
        _stepCount++;
        Replan();
        BuildHash();
        var count = _agents.Count;
        // Positions change as the loop runs: a later agent sees earlier ones where they have just
        // moved, while the buckets still reflect the start of the step.
        for (var i = 0; i < count; i++)
        {
            Steer(i, dt);
        }
        Separate();
    }

    // Paths made stale by a carve, or agents pushed out of sight of their corner, plan again a few per step.
    private void Replan()
    {
        var count = _agents.Count;
        if (count == 0)
        {
            return;
        }
        // Only actual replans spend the budget; agents skipped or found in order cost nothing from
        // it.
        var budget = ReplansPerStep;
        for (var n = 0; n < count && budget > 0; n++)
        {
            // The scan starts one agent further on each step and wraps round, so the same low
            // indices are not favoured whenever the budget runs out.
            var index = (_replanCursor + n) % count;
            var agent = _agents[index];
            if (!agent.Enabled || !agent.HasPath)
            {
                continue;
            }
            // A changed grid version alone does not force a replan; the remaining path must also
            // be blocked.
            var stale = agent.PathVersion != Grid.Version && !PathStillOpen(agent);
            // Adding the index staggers the raycasts over 16 steps: agent 3 is checked at steps
            // 13, 29 and so on. A false Raycast means the line to the corner is blocked.
            var lost = !stale && (index + _stepCount) % SightCheckInterval == 0 && !agent.HasArrived &&
                       !Grid.Raycast(agent.Position, agent.SteeringTarget, agent.AreaMask);
            // The path survived the grid change, so it takes the new version and is not walked
            // again until the next change.
            if (agent.PathVersion != Grid.Version && !stale)
            {
                agent.PathVersion = Grid.Version;
            }
            if (stale || lost || agent.NeedsPath)
            {
                agent.Replan();
                budget--;
            }
        }
        _replanCursor = (_replanCursor + 1) % count;
    }

    private bool PathStillOpen(NavCrowdAgent agent)
    {
        var path = agent.PathBuffer;
        var from = agent.Position;
        // Tests only what lies ahead: first the line from the agent to its current corner, then
        // each later leg. The clamp makes an index past the end test the last corner.
        for (var i = Math.Min(agent.CornerIndex, path.CornerCount - 1); i < path.CornerCount; i++)
        {
            var to = path.GetCorner(i);
            if (!Grid.Raycast(from, to, agent.AreaMask))
            {
                return false;
            }
            from = to;
        }
        return true;
    }

    private static int Bucket(float x, float z)
    {
        // Floor rather than a plain cast keeps cells equal in size across zero: x = -0.5 gives
        // cell -1, where a cast would merge it with cell 0.
        var cx = (int)MathF.Floor(x / HashCell);
        var cz = (int)MathF.Floor(z / HashCell);
        return Bucket(cx, cz);
    }

    /// <summary>
    /// Distinct cells may share a bucket, so callers must still check distances. Cell (0, 0) lands
    /// in bucket 0 and cell (1, 0) in bucket 1117.
    /// </summary>
    private static int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & (HashBuckets - 1);

    /// <summary>
    /// Counting sort of agent indices by bucket. With agents 0, 1 and 2 in buckets 5, 2 and 5, the
    /// starts become 0 for bucket 2, 1 for bucket 5 and 3 for bucket 6, and _sorted holds 1, 0, 2.
    /// Agents within a bucket stay in index order, which keeps runs repeatable.
    /// </summary>
    private void BuildHash()
    {
        var count = _agents.Count;
        Array.Clear(_bucketFill);
        for (var i = 0; i < count; i++)
        {
            var p = _agents[i].Position;
            var bucket = Bucket(p.X, p.Z);
            _agentBucket[i] = bucket;
            _bucketFill[bucket]++;
        }
        var running = 0;
        for (var b = 0; b < HashBuckets; b++)
        {
            _bucketStart[b] = running;
            running += _bucketFill[b];
            // Reset for reuse: the next loop counts in it how many agents each bucket has received
            // so far.
            _bucketFill[b] = 0;
        }
        _bucketStart[HashBuckets] = running;
        for (var i = 0; i < count; i++)
        {
            var bucket = _agentBucket[i];
            _sorted[_bucketStart[bucket] + _bucketFill[bucket]++] = i;
        }
    }

    private void Steer(int i, float dt)
    {
        var agent = _agents[i];
        // Cleared before the enabled check, so Separate finds no leftover neighbours for a
        // disabled agent.
        _neighbourCount[i] = 0;
        if (!agent.Enabled)
        {
            return;
        }
        var position = agent.Position;
        var desired = DesiredVelocity(agent);
        agent.DesiredVelocity = desired;

        var desiredSpeed = desired.Length();
        var heading = desiredSpeed > 1e-4f ? desired / desiredSpeed : Vector3.Zero;
        // Heading turned a quarter to the right: facing +Z gives +X.
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var separation = Vector3.Zero;
        var avoidance = Vector3.Zero;
        var avoid = agent.ObstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance && desiredSpeed > 1e-4f;

        var cx = (int)MathF.Floor(position.X / HashCell);
        var cz = (int)MathF.Floor(position.Z / HashCell);
        var found = 0;
        var baseSlot = i * MaxNeighbours;
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var bucket = Bucket(cx + dx, cz + dz);
                for (var s = _bucketStart[bucket]; s < _bucketStart[bucket + 1]; s++)
                {
                    var j = _sorted[s];
                    if (j == i)
                    {
                        continue;
                    }
                    var other = _agents[j];
                    if (!other.Enabled)
                    {
                        continue;
                    }
                    var offset = position - other.Position;
                    offset.Y = 0f;
                    var distanceSquared = offset.LengthSquared();
                    var reach = agent.Radius + other.Radius + SeparationMargin;
                    if (distanceSquared < reach * reach)
                    {
                        if (found < MaxNeighbours)
                        {
                            _neighbours[baseSlot + found++] = j;
                        }
                        var distance = MathF.Sqrt(distanceSquared);
                        var away = distance > 1e-5f ? offset / distance : TieBreak(i, j);
                        // Grows linearly from 0 at the edge of reach to 1 at full overlap. Two
                        // radii of 0.5 give a reach of 1.15, so a distance of 0.575 adds 0.5.
                        separation += away * ((reach - distance) / reach);
                    }
                    if (avoid)
                    {
                        // Neighbours ahead within the lookahead: steer past the side they are not on.
                        var ahead = -Vector3.Dot(offset, heading);
                        // Positive when the neighbour is on the right, negative when on the left.
                        var lateral = -Vector3.Dot(offset, right);
                        var clearance = agent.Radius + other.Radius + SeparationMargin;
                        if (ahead > 0f && ahead < AvoidanceLookahead && MathF.Abs(lateral) < clearance)
                        {
                            var oncoming = Vector3.Dot(other.Velocity, heading) < -0.1f * agent.Speed;
                            // Oncoming agents both keep to their right, so two heads-on never mirror each other.
                            var side = oncoming ? 1f : (lateral > 0f ? -1f : lateral < 0f ? 1f : (i < j ? 1f : -1f));
                            // Fades with distance ahead and with sideways offset: a neighbour 1.25
                            // ahead and dead centre gives 0.5.
                            var strength = (1f - ahead / AvoidanceLookahead) * (1f - MathF.Abs(lateral) / clearance);
                            avoidance += right * (side * strength);
                        }
                    }
                }
            }
        }
        _neighbourCount[i] = found;

        var steer = desired + (separation * SeparationWeight + avoidance * AvoidanceWeight) * agent.Speed;
        var steerSpeed = steer.Length();
        if (steerSpeed > agent.Speed)
        {
            steer *= agent.Speed / steerSpeed;
        }
        if (agent.IsStopped)
        {
            // DesiredVelocity is zero for a stopped agent, so only neighbours pressing in can move
            // it.
            steer = separation * (SeparationWeight * agent.Speed);
        }

        // Acceleration limits how fast velocity follows the steering wish.
        var velocity = agent.Velocity;
        var change = steer - velocity;
        var maxChange = agent.Acceleration * dt;
        var changeLength = change.Length();
        if (changeLength > maxChange)
        {
            change *= maxChange / changeLength;
        }
        velocity += change;
        velocity.Y = 0f;

        if (agent.UpdatePosition)
        {
            var moved = Slide(agent, position, velocity * dt);
            // Fully blocked: dropping the velocity makes the agent accelerate from rest once a way
            // opens.
            if (moved == position && velocity != Vector3.Zero)
            {
                velocity = Vector3.Zero;
            }
            agent.Position = moved;
        }
        agent.Velocity = velocity;

        if (agent.UpdateRotation && velocity.LengthSquared() > 0.01f)
        {
            // Yaw is in degrees, with 0 facing +Z and 90 facing +X. Below a speed of 0.1 the old
            // facing is kept, since the direction of a tiny velocity jitters.
            var target = MathF.Atan2(velocity.X, velocity.Z) * (180f / MathF.PI);
            var delta = DeltaAngle(agent.Yaw, target);
            var maxTurn = agent.AngularSpeed * dt;
            agent.Yaw = NormalizeAngle(agent.Yaw + Math.Clamp(delta, -maxTurn, maxTurn));
        }
        AdvanceCorners(agent);
    }

    private static Vector3 TieBreak(int i, int j)
    {
        // Agents on the same spot part along a fixed direction chosen by their order.
        return i < j ? Vector3.UnitX : -Vector3.UnitX;
    }

    private Vector3 DesiredVelocity(NavCrowdAgent agent)
    {
        if (!agent.HasPath || agent.IsStopped)
        {
            return Vector3.Zero;
        }
        var remaining = agent.RemainingDistance;
        // Leaving takes a larger distance than arriving, so small pushes do not restart the agent.
        // With stopping distance 0 and radius 0.5 it arrives at 0.05 and sets off again only
        // beyond 0.5.
        if (agent.HasArrived && remaining > agent.StoppingDistance + agent.Radius)
        {
            // Shoved off its spot by the crowd: walk back.
            agent.HasArrived = false;
        }
        if (agent.HasArrived || remaining <= MathF.Max(agent.StoppingDistance, ArrivalTolerance))
        {
            agent.HasArrived = true;
            return Vector3.Zero;
        }
        var toCorner = NavCrowdAgent.Flat(agent.SteeringTarget - agent.Position);
        var cornerDistance = toCorner.Length();
        if (cornerDistance < 1e-5f)
        {
            return Vector3.Zero;
        }
        var speed = agent.Speed;
        if (agent.AutoBraking && agent.Acceleration > 0f)
        {
            // Brake so the agent can come to rest at the stopping point.
            var toStop = remaining - agent.StoppingDistance;
            // Highest speed that can still be shed over the distance left, v = sqrt(2ad):
            // acceleration 8 with 1 unit to go allows 4. The floor of 0.1 below keeps the agent
            // creeping in instead of stalling short.
            var brake = MathF.Sqrt(2f * agent.Acceleration * MathF.Max(0f, toStop));
            speed = MathF.Min(speed, MathF.Max(brake, 0.1f));
        }
        return toCorner / cornerDistance * speed;
    }

    private void AdvanceCorners(NavCrowdAgent agent)
    {
        var path = agent.PathBuffer;
        var last = path.CornerCount - 1;
        // Runs after the move and may pass several close corners at once, but never the last one,
        // which remains the steering target until arrival.
        while (agent.CornerIndex < last)
        {
            var corner = path.GetCorner(agent.CornerIndex);
            var reach = MathF.Max(agent.Radius, Grid.CellSize);
            if (NavCrowdAgent.Flat(corner - agent.Position).LengthSquared() > reach * reach)
            {
                break;
            }
            agent.CornerIndex++;
        }
    }

    /// <summary>Moves by an offset; blocked axes are dropped so agents slide along walls.</summary>
    internal Vector3 Slide(NavCrowdAgent agent, Vector3 from, Vector3 offset)
    {
        var to = from + offset;
        if (Grid.IsWalkable(to, agent.AreaMask))
        {
            return to;
        }
        // Tries the X part alone, then the Z part, and otherwise stays put.
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (offset.X != 0f && Grid.IsWalkable(alongX, agent.AreaMask))
        {
            return alongX;
        }
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (offset.Z != 0f && Grid.IsWalkable(alongZ, agent.AreaMask))
        {
            return alongZ;
        }
        return from;
    }

    // Positional pass: overlapping bodies are pushed apart half each, so a crowd cannot stack up.
    private void Separate()
    {
        var count = _agents.Count;
        for (var i = 0; i < count; i++)
        {
            _correction[i] = Vector3.Zero;
        }
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            for (var n = 0; n < _neighbourCount[i]; n++)
            {
                var j = _neighbours[i * MaxNeighbours + n];
                // A pair listed by both agents is handled once, from the lower index. If the lower
                // one's list lacks this agent, perhaps because it was full, the pair is handled
                // here.
                if (j < i && ContainsNeighbour(j, i))
                {
                    continue; // the pair was handled from j's side
                }
                var b = _agents[j];
                var offset = NavCrowdAgent.Flat(a.Position - b.Position);
                var distance = offset.Length();
                var minimum = a.Radius + b.Radius;
                if (distance >= minimum)
                {
                    continue;
                }
                var away = distance > 1e-5f ? offset / distance : TieBreak(i, j);
                // Radii of 0.5 at distance 0.6 overlap by 0.4, so each body gets 0.2.
                var push = away * ((minimum - distance) * 0.5f);
                _correction[i] += push;
                _correction[j] -= push;
            }
        }
        // Corrections are applied only after all pairs are summed, so each overlap is measured
        // from the same positions. Going through Slide keeps a push from ending on a cell the
        // agent may not use.
        for (var i = 0; i < count; i++)
        {
            var agent = _agents[i];
            if (_correction[i] != Vector3.Zero && agent.Enabled && agent.UpdatePosition)
            {
                agent.Position = Slide(agent, agent.Position, _correction[i]);
            }
        }
    }

    private bool ContainsNeighbour(int of, int who)
    {
        for (var n = 0; n < _neighbourCount[of]; n++)
        {
            if (_neighbours[of * MaxNeighbours + n] == who)
            {
                return true;
            }
        }
        return false;
    }

    private static float DeltaAngle(float from, float to)
    {
        // Shortest signed turn: from 350 to 10 the remainder is -340, which becomes +20.
        var delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }

        if (delta < -180f)
        {
            delta += 360f;
        }

        return delta;
    }

    private static float NormalizeAngle(float angle)
    {
        // The remainder keeps the sign of its input, so negatives need a full turn added: -30
        // becomes 330, while 370 becomes 10.
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }
}
