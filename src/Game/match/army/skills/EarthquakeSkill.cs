using System.Numerics;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A global spell that shakes the match camera and rumbles, fading in its last second.</summary>
public class EarthquakeSkill : GlobalSkillBasic
{
    public AudioSource? quakeAudio;
    public EffectObj? vfx;

    /// <summary>The battle's sound the rumble plays when the audio source brings no clip of its own.</summary>
    public const string RumbleSound = "collapse";

    public override void OnSetupDone()
    {
        if (SpawnEffect(vfx, skillTargetPos, Quaternion.Identity) is { } effect && effect.effectHelper is { } helper)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, target);
        }

        Rumble();
    }

    // The whole battlefield shakes: every player hears it alike, wherever the camera is.
    private void Rumble()
    {
        if (quakeAudio is null)
        {
            return;
        }

        quakeAudio.clip ??= Fivefold.Engine.Content.Resources.Load<AudioClip>(RumbleSound);
        quakeAudio.loop = true;
        quakeAudio.spatialBlend = 0f;
        quakeAudio.volume = Math.Clamp(durationLeft, 0f, 1f);
        quakeAudio.Play();
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (Match?.CamMgr is { } camera)
        {
            camera.offsetPos = GameRandom.insideUnitSphere * deltaTime;
        }

        if (quakeAudio is not null)
        {
            quakeAudio.volume = Math.Clamp(durationLeft, 0f, 1f);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Match?.CamMgr is { } camera)
        {
            camera.offsetPos = Vector3.Zero;
        }
    }
}
