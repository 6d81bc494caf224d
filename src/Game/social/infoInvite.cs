namespace Fivefold;

/// <summary>A pending party invitation; the empty one (texts empty, numbers 0) stands for none.</summary>
[Serializable]
public sealed class infoInvite
{
    /// <summary>The party the player is invited to.</summary>
    public string idInvite = "";
    public string displayName = "";
    public int avatar;
    public int rank;

    public bool IsEmpty => string.IsNullOrEmpty(idInvite);
}
