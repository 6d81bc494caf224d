using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A shot's content model: put on the first time a pooled shot is fired after its model has
/// loaded, in place of the plain ball, whose colour its glowing part takes. Without the model the
/// ball flies as it is.
/// </summary>
public sealed class ShotLook : Behaviour
{
    public string key = "";
    public MeshRenderer? ball;

    protected override void OnEnable()
    {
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
