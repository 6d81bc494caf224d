using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// One entry of the find-match panel's searching animation: a player's picture and name. While
/// it runs the picture changes every <see cref="interval"/> seconds, as if players were being
/// looked through.
/// </summary>
public sealed class RandomSearchItem : Behaviour
{
    public const int AvatarCount = 12;

    public Text? playerNameTxt;
    public SocialPicture? avatarImg;
    public float interval = 0.25f;
    private float shownFor;
    private int avatar;

    public void Set(AvatarPicture? avtrTexture, string playerName)
    {
        avatar = avtrTexture?.Avatar ?? 0;
        avatarImg?.ShowAvatar(avatar);
        UiFactory.ShowTyped(playerNameTxt, playerName);
    }

    protected override void Update()
    {
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < interval)
        {
            return;
        }
        shownFor = 0f;
        // Only a look: the battle's own random sequence is left alone.
        avatar = (avatar + 1 + Random.Shared.Next(AvatarCount - 1)) % AvatarCount;
        avatarImg?.ShowAvatar(avatar);
    }
}
