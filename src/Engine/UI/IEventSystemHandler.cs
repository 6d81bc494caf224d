namespace Fivefold.Engine.UI;

/// <summary>Marks a component that receives pointer or selection events.</summary>
public interface IEventSystemHandler
{
}
