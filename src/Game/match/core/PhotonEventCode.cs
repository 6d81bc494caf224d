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
}
