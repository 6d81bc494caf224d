using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A shot's or a skill effect's content model, and a shot's sounds: put on the first time a
/// pooled shot is fired or an effect shown after they have loaded, the model in place of the
/// plain ball or shape (its glowing parts take the shape's colour), the launch and hit sounds on
/// the shot. Without them the ball flies, or the shape shows, as it is, silent.
/// </summary>
public sealed class ShotLook : Behaviour
{
    public string key = "";
    public MeshRenderer? ball;

    /// <summary>Where the model goes: under the shot itself, or under an effect's scaled shape, whose size it takes.</summary>
    public Transform? under;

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
        var parent = under ?? transform;
        if (parent.Find(UnitLooks.LookName) is not null || UnitLooks.Template(key) is not { } template)
        {
            return;
        }
        var look = Instantiate(template, parent);
        look.name = UnitLooks.LookName;
        look.transform.localPosition = System.Numerics.Vector3.Zero;
        look.transform.localRotation = System.Numerics.Quaternion.Identity;
        if (look.GetComponent<ContentLook>() is { } dressed && ball is not null)
        {
            dressed.StandFor(ball);
        }
    }
}
