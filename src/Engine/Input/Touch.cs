using System.Numerics;

namespace Fivefold.Engine.Inputs;

/// <summary>One finger on the screen, in screen pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public Vector2 rawPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}
