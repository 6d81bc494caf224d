using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>One object a pointer ray met: UI graphics in draw order, world objects by distance.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;

    public BaseRaycaster? module;

    public float distance;

    /// <summary>Position in the raycaster's list.</summary>
    public int index;

    /// <summary>Draw depth of a graphic; higher is on top.</summary>
    public int depth;

    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    public Vector2 screenPosition;

    public bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} depth {depth} distance {distance}";
}
