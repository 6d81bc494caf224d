/*
 * Selects which profile fields to show; each is on by default, as in All.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record ProfileShowFlags(bool ShowDisplayName = true, bool ShowAvatarUrl = true,
    bool ShowStatistics = true, bool ShowLastLogin = true)
{
    public static readonly ProfileShowFlags All = new();
}
