namespace Fivefold.Services.Client.Chat;

/// <summary>Status codes a user can set; friends see <see cref="Invisible"/> as <see cref="Offline"/>.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
}
