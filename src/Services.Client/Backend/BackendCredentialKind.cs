/*
 * Says how a BackendCredential's Value is to be read; None is zero, so a default credential has it
 * too.
 */
namespace Fivefold.Services.Client.Backend;

public enum BackendCredentialKind
{
    None,
    Session,
    ServerKey,
    AdminKey,
}
