using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>A world object a pointer ray met, how far along the ray, where and facing which way.</summary>
public readonly record struct WorldRaycastHit(GameObject GameObject, float Distance, Vector3 Point, Vector3 Normal);
