namespace Varrow;

/// <summary>The battle camera; it looks at the local slot's look-at point.</summary>
public class CameraController : Behaviour
{
    public Vector3 lookAt;

    public void Init(GameManager gameMgr)
    {
        if (GameManager.PlayerFaction is { } slot)
        {
            lookAt = slot.GetCamLookAtPosition();
        }
    }
}
