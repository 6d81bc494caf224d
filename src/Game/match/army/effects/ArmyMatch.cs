using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Where the army layer meets the running match: the match set-up points these at the match
/// core's services (entity keys, the local player's resources, the relay). Offline and in
/// tests the defaults are a single master peer with no remote calls.
/// </summary>
public static class ArmyMatch
{
    /// <summary>True on the peer that decides targets, automatic casts and channelling.</summary>
    public static Func<bool> IsMasterClient { get; set; } = () => true;

    /// <summary>The match is networked (online room); offline the relay runs in offline mode.</summary>
    public static Func<bool> IsNetworked { get; set; } = () => false;

    /// <summary>The entity with a key, or none.</summary>
    public static Func<int, IArmyEntity?> EntityByKey { get; set; } = _ => null;

    /// <summary>Adds to the local player's faction resource ("Gold", "Gems", "Uranium").</summary>
    public static Action<string, int>? AddLocalPlayerResource { get; set; }

    /// <summary>The faction a relay actor plays, or -1; remote calls check their sender with it.</summary>
    public static Func<int, int> FactionOfActor { get; set; } = _ => -1;

    /// <summary>All entities of the match, for target searches; the match core's unit and building lists.</summary>
    public static Func<IEnumerable<IArmyEntity>> AllEntities { get; set; } = () => [];

    /// <summary>Plays a clip once at a point through the director's pooled audio.</summary>
    public static Action<object, System.Numerics.Vector3>? PlayAudio { get; set; }

    /// <summary>Takes an effect from the match's effect pool at a point and turn.</summary>
    public static Action<object, System.Numerics.Vector3, System.Numerics.Quaternion>? SpawnEffect { get; set; }

    /// <summary>Whether a world point is hidden by the local fog of war.</summary>
    public static Func<System.Numerics.Vector3, bool> IsHiddenByFog { get; set; } = _ => false;

    public static void Reset()
    {
        IsMasterClient = () => true;
        IsNetworked = () => false;
        EntityByKey = _ => null;
        AddLocalPlayerResource = null;
        FactionOfActor = _ => -1;
        AllEntities = () => [];
        PlayAudio = null;
        SpawnEffect = null;
        IsHiddenByFog = _ => false;
        ArmyClock.NetworkTime = null;
        Log.Info("[ArmyMatch] reset to an offline match");
    }
}
