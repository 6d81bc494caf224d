using System.Numerics;

namespace Fivefold;

/// <summary>Takes over a cast trigger's casts.</summary>
public interface ICastHelper
{
    void Cast(FactionEntity? targetFe, Vector3 targetPos);
}
