/*
 * Pairs a group's key and name with an optional role id.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record GroupInfo(EntityKey Group, string GroupName, string? RoleId = null);
