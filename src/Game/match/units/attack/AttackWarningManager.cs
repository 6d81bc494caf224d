using Fivefold.Engine.Audio;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// Blinking markers on the minimap where the local player's entities are attacked, with a sound
/// and an "under attack" message, at most one within <see cref="minDistance"/> of another.
/// </summary>
public class AttackWarningManager : Behaviour
{
    public const string UnmappedError = "[AttackWarningManager] Unable to find the target position for the new attack warning on the minimap canvas!";

    public Canvas? minimapCanvas;
    public Camera? minimapCamera;
    public EffectObj? attackWarningEffect;
    public List<AttackWarning> activeList = new();
    public AudioClip? audioClip;
    public bool showUIMessage = true;
    public float minDistance = 10f;
    public GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public bool CanAdd(Vector3 position) => activeList.All(w => Vector3.Distance(w.targetPosition, position) >= minDistance);

    public void Add(Vector3 position)
    {
        // A scene without a minimap for markers wants none.
        if (minimapCanvas is null || !CanAdd(position))
        {
            return;
        }
        var screen = minimapCamera?.WorldToScreenPoint(position);
        if (screen is not { } point || point.Z < 0f || minimapCanvas.GetComponent<RectTransform>() is not { } area)
        {
            Log.Error(UnmappedError);
            return;
        }
        var local = minimapCanvas.ScreenToCanvas(new Vector2(point.X, point.Y)) - area.rect.size / 2f;
        var marker = gameMgr?.EffectPool?.SpawnEffectObj(attackWarningEffect, new Vector3(local.X, local.Y, 0f),
            attackWarningEffect?.transform.localRotation ?? Quaternion.Identity, minimapCanvas.transform, true, true, 0f, true);
        if (marker?.GetComponent<AttackWarning>() is not { } warning)
        {
            return;
        }
        // A marker's rectangle stands where its anchored position says, not where its transform was put.
        if (marker.GetComponent<RectTransform>() is { } markerRect)
        {
            markerRect.anchoredPosition = local;
        }
        warning.Init(this, position);
        activeList.Add(warning);
        AudioManager.Play(gameMgr?.GetGeneralAudioSource(), audioClip, false);
        if (showUIMessage)
        {
            ErrorMessageHandler.OnErrorMessage(ErrorMessage.underAttack, null, null);
        }
    }

    public void OnAttackWarningDisabled(AttackWarning warning) => activeList.Remove(warning);
}
