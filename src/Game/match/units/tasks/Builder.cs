namespace Varrow;

public class Builder : UnitComponent<Building>
{
}
