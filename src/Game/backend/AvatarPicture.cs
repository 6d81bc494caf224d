namespace Fivefold;

/// <summary>
/// The picture of avatar number <paramref name="Avatar"/> as the player record holds it. Avatar
/// pictures are loaded on demand (or drawn from the number where the content's is a plain tile),
/// so the record keeps the number the picture stands for, and the same number always shows the
/// same picture.
/// </summary>
public sealed record AvatarPicture(int Avatar);
