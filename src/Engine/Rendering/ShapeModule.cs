/*
 * Groups serializable settings as public fields with defaults; it has no logic or range checks.
 */
using System.Numerics;

namespace Fivefold.Engine.Rendering;

[Serializable]
public sealed class ShapeModule
{
    public bool enabled = true;
    public float radius = 1f;
    public float angle = 25f;
    public Vector3 scale = Vector3.One;
    public Vector3 position;
}
