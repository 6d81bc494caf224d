using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A shot's content model and sounds: put on the first time a pooled shot is fired after they
/// have loaded, the model in place of the plain ball (its glowing part takes the ball's colour),
/// the launch and hit sounds on the shot. Without them the ball flies as it is, silent.
/// </summary>
public sealed class ShotLook : Behaviour
{
    public string key = "";
    public MeshRenderer? ball;

    /// <summary>The registered sounds of the launch and of the hit.</summary>
    public string launchSound = "";
    public string hitSound = "hit";

    protected override void OnEnable()
    {
        if (GetComponent<AttackObject>() is { } shot)
        {
            shot.startAudio ??= Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(launchSound);
            shot.hitAudio ??= Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(hitSound);
        }
        if (transform.Find(UnitLooks.LookName) is not null || UnitLooks.Template(key) is not { } template)
        {
            return;
        }
        var look = Instantiate(template, transform);
        look.name = UnitLooks.LookName;
        look.transform.localPosition = System.Numerics.Vector3.Zero;
        look.transform.localRotation = System.Numerics.Quaternion.Identity;
        if (look.GetComponent<ContentLook>() is { } dressed)
        {
            dressed.plain = ball;
        }
    }
}
