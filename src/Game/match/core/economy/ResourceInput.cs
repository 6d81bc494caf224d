namespace Varrow;

/// <summary>A resource name and an amount: a price, a cost or a reward.</summary>
public struct ResourceInput
{
    public string Name;
    public int Amount;

    public ResourceInput(string name, int amount)
    {
        Name = name;
        Amount = amount;
    }

    public override readonly string ToString() => $"{Name}: {Amount}";
}
