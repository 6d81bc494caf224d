/*
 * Sorts callers for CallContext, where only Server and Admin count as holding a key.
 */
namespace Fivefold.Services.Host.Backend;

public enum CallerRole
{
    Anonymous,
    Player,
    Server,
    Admin,
}
