/*
 * Holds one guild list entry, which GuildRecord.Member finds by exact PlayerId; DisplayName may be
 * null.
 */
namespace Fivefold.Services.Host.Backend;

public sealed record GuildMember(string PlayerId, string? DisplayName, GuildRole Role);
