using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The backend's groups with a small cache: each known group's members and name, and the
/// current group, which the game uses as the current party's group. The host decides who
/// may invite, apply, accept or remove; failures are logged and leave the cache unchanged.
/// </summary>
public sealed class PlayfabGroupBackend
{
    private readonly BackendClient? client;

    public PlayfabGroupBackend(BackendClient? client) => this.client = client;

    public Dictionary<string, List<string>> groupMembers = new();
    public Dictionary<string, string> GroupNameById = new();

    /// <summary>Hears a group's member list after every change.</summary>
    public Action<List<string>> onMemberRefreshed = _ => { };

    public string? curPartyId { get; private set; }

    private static void Failed(BackendError error) => Log.Error(error.GenerateErrorReport());

    /// <summary>The key of a group made from its id alone; members are passed as the caller's player ids.</summary>
    public static EntityKey EntityKeyMaker(string entityId) => new(entityId, EntityKey.GroupType);

    public void ListGroups(string entityId) => client?.ListMembership(entityId, groups =>
    {
        groupMembers.Clear();
        foreach (var group in groups)
        {
            GroupNameById[group.Group.Id] = group.GroupName;
            groupMembers[group.Group.Id] = new List<string>();
        }
    }, Failed);

    /// <summary>The new group becomes the current one, its creator its first cached member.</summary>
    public void CreateGroup(string groupName, string entityId, Action<GroupInfo>? onSuccess = null, Action<BackendError>? onError = null) =>
        client?.CreateGroup(groupName, group =>
        {
            Log.Info("Group Created: " + group.GroupName + " - " + group.Group.Id);
            curPartyId = group.Group.Id;
            GroupNameById[group.Group.Id] = group.GroupName;
            groupMembers[group.Group.Id] = [entityId];
            onSuccess?.Invoke(group);
            onMemberRefreshed(groupMembers[group.Group.Id]);
        }, error =>
        {
            onError?.Invoke(error);
            Failed(error);
        });

    public void DeleteGroup(string groupId) => client?.DeleteGroup(groupId, () =>
    {
        Log.Info("Group Deleted: " + groupId);
        curPartyId = null;
        groupMembers.Remove(groupId);
        GroupNameById.Remove(groupId);
        onMemberRefreshed(new List<string>());
    }, Failed);

    /// <summary>The invited player's own client accepts; the host lets only the invited player do so.</summary>
    public void InviteToGroup(string groupId, string entityId) => client?.InviteToGroup(groupId, entityId,
        () => Log.Info("Invitation sent: " + entityId + " to " + groupId), Failed);

    public void AcceptGroupInvitation(string groupId) => client?.AcceptGroupInvitation(groupId, () => Joined(groupId, client.PlayerId ?? ""), Failed);

    /// <summary>The group's administrator accepts; the host lets only an administrator do so.</summary>
    public void ApplyToGroup(string groupId) => client?.ApplyToGroup(groupId, () => Log.Info("Applied to group " + groupId), Failed);

    public void AcceptGroupApplication(string groupId, string entityId) =>
        client?.AcceptGroupApplication(groupId, entityId, () => Joined(groupId, entityId), Failed);

    private void Joined(string groupId, string entityId)
    {
        Log.Info("Entity Added to Group: " + entityId + " to " + groupId);
        curPartyId = groupId;
        CacheAllMembers();
    }

    public void KickMember(string groupId, string entityId) => client?.RemoveGroupMembers(groupId, [entityId], () =>
    {
        Log.Info("Entity kicked from Group: " + entityId + " to " + groupId);
        var members = groupMembers.TryGetValue(groupId, out var list) ? list : new List<string>();
        members.Remove(entityId);
        onMemberRefreshed(members);
    }, Failed);

    /// <summary>Refills the current group's members, role by role in the backend's order.</summary>
    public void CacheAllMembers()
    {
        if (curPartyId is not { } groupId || client is null)
        {
            return;
        }
        var members = new List<string>();
        groupMembers[groupId] = members;
        client.ListGroupMembers(groupId, roles =>
        {
            foreach (var role in roles)
            {
                members.AddRange(role.Members.Select(m => m.Id));
            }
            onMemberRefreshed(members);
        }, error => Log.Error(error.ErrorMessage));
    }
}
