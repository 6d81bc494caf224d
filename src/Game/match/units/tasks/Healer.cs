namespace Varrow;

public class Healer : UnitComponent<Unit>
{
}
