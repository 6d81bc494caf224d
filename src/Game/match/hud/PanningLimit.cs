namespace Varrow;

/// <summary>A pan limit: the first component of each corner limits the camera's x, the second its z.</summary>
public struct PanningLimit
{
    public bool enabled;
    public Vector2 minPosition;
    public Vector2 maxPosition;

    public PanningLimit(bool enabled, Vector2 minPosition, Vector2 maxPosition)
    {
        this.enabled = enabled;
        this.minPosition = minPosition;
        this.maxPosition = maxPosition;
    }

    public readonly PanningLimit Offset(PanningLimit by) =>
        new(true, minPosition + by.minPosition, maxPosition + by.maxPosition);

    public readonly Vector3 Clamp(Vector3 position) => !enabled
        ? position
        : new Vector3(Math.Clamp(position.X, minPosition.X, maxPosition.X), position.Y, Math.Clamp(position.Z, minPosition.Y, maxPosition.Y));
}
