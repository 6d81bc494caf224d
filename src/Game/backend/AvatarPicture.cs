namespace Fivefold;

/// <summary>
/// The picture of avatar number <paramref name="Avatar"/> as the player record holds it. The
/// content holds no avatar artwork, so the menus draw an avatar from its number; the record keeps
/// the number the picture stands for, and the same number always draws the same picture.
/// </summary>
public sealed record AvatarPicture(int Avatar);
