namespace Varrow;

/// <summary>A pooled effect object (destruction, hit and claim effects).</summary>
public class EffectObj : Behaviour
{
    public float lifeTime = 2f;
    public float timer;
}
