namespace Fivefold.Services.Host.Backend;

/// <summary>One guild: its id, name and member list (waiting requests included, with role <see cref="GuildRole.None"/>).</summary>
public sealed record GuildRecord(string ClanId, string Name, IReadOnlyList<GuildMember> Members)
{
    public GuildMember? Member(string playerId) => Members.FirstOrDefault(m => m.PlayerId == playerId);
}
