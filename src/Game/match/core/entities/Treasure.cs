/*
 * Pays a treasure's content to the faction that emptied the resource beside it, when
 * Resource.DestroyResourceLocal calls Trigger, and then plays the claim sound and effect.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Next to a resource: what its collector's faction gets when it is emptied.</summary>
public class Treasure : Behaviour
{
    public ResourceInput[] content = [];
    public AudioClip? claimAudio;
    public EffectObj? claimEffect;

    public void Trigger(int factionID, GameManager gameMgr)
    {
        gameMgr.ResourceMgr?.UpdateRequiredResources(content, true, factionID);
        // The sound plays for the local player's own claims; the effect below is spawned whichever
        // faction claimed it.
        if (factionID == GameManager.PlayerFactionID)
        {
            AudioManager.Play(gameMgr.GetGeneralAudioSource(), claimAudio, false);
        }
        if (claimEffect is not null)
        {
            gameMgr.EffectPool?.SpawnEffectObj(claimEffect, transform.position, Quaternion.Identity);
        }
    }
}
