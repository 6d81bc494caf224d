namespace Varrow;

/// <summary>What the match camera is limited to: the battlefield, the own grid while shopping, or a spectated area.</summary>
public enum CamMode
{
    Normal = 0,
    Shop = 1,
    Spectate = 2,
}
