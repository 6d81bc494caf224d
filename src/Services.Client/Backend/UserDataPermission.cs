/*
 * Marks user data as private or public; Private is the enum's default.
 */
namespace Fivefold.Services.Client.Backend;

public enum UserDataPermission
{
    Private,
    Public,
}
