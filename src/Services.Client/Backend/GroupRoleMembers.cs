/*
 * Lists the members of one role and holds two role constants.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record GroupRoleMembers(string RoleId, string RoleName, List<EntityKey> Members)
{
    public const string AdminRole = "admins";
    public const string MemberRole = "members";
}
