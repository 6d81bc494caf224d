namespace Varrow;

/// <summary>A follow rig: it stands at its target's position plus an offset, every frame the target exists.</summary>
public class CameraGameplay : Behaviour
{
    public Transform? target;
    public Vector3 posOffset;

    protected override void Update()
    {
        if (target is not null && !target.IsDestroyed)
        {
            transform.position = target.position + posOffset;
        }
    }
}
