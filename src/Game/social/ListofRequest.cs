namespace Fivefold;

/// <summary>The clan web service's member list of one clan, pending requests included.</summary>
[Serializable]
public sealed class ListofRequest
{
    public List<RequestList> list = new();
}
