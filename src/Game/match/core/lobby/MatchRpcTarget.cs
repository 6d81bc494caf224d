/*
 * Names the peers that a seat's remote call is addressed to.
 */
namespace Varrow;

public enum MatchRpcTarget
{
    All = 0,
    MasterClient = 1,
    AllBuffered = 2,
}
