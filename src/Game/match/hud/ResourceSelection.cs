namespace Varrow;

public class ResourceSelection : SelectionEntity
{
}
