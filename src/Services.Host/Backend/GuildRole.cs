namespace Fivefold.Services.Host.Backend;

/// <summary>A guild member's role as the guild record stores it; an unreadable role is <see cref="Unknown"/>.</summary>
public enum GuildRole
{
    Unknown = -1,
    None = 0,
    Leader = 1,
    Member = 2,
    Vice = 3,
    Officer = 4,
}
