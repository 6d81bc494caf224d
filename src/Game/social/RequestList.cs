namespace Fivefold;

/// <summary>A member or a pending request of a web-service clan; <c>request</c> is not 0 while the request waits.</summary>
[Serializable]
public sealed class RequestList
{
    public string username = "";
    public int role;
    public int request;
    public MemberClanCustomData playfab = new();
}
