namespace Fivefold;

/// <summary>A marker component; it carries no behaviour.</summary>
public sealed class TransferTest : Behaviour
{
}
