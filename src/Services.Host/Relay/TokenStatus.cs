/*
 * Sorts token checks by outcome; only Valid can pass TokenCheck.Admits.
 */
namespace Fivefold.Services.Host.Relay;

public enum TokenStatus
{
    /// <summary>
    /// Zero, so a default TokenVerdict reads Valid, but its null UserId fails Admits.
    /// </summary>
    Valid,
    Invalid,
    Expired,
}
