namespace Varrow;

/// <summary>Relay event codes of a battle. Codes 200 to 255 belong to the relay service itself.</summary>
public enum PhotonEventCode : byte
{
    None = 0,
    SkillEvent = 1,
    ReconPlayerNLF = 2,
    ReconPlayerNLFComing = 3,
    VarrowCommand = 4,
    MatchResult = 5,

    /// <summary>A returning device's mark to itself, raised right behind its snapshot ask: what the relay passes on after it, the snapshot does not hold.</summary>
    ReconSnapshotMark = 6,
}
