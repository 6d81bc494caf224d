/*
 * Lends out shadow renderers and takes them back through a stack, so a returned shadow is reused
 * before a new one is cloned. Init moves the pre-spawned renderers into the stack; after that
 * GetFakeShadow and RestoreFakeShadow work as a pair.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>The match's pool of flat shadows under units; it grows to the most shadows in use at once.</summary>
[Serializable]
public sealed class FakeShadowManager
{
    /// <summary>The world height at which units place their shadow.</summary>
    public const float YPOS = -0.19f;

    public SpriteRenderer? shadowPrefab;
    public SpriteRenderer[]? shadowPreSpawned = Array.Empty<SpriteRenderer>();
    public Transform? parentT;

    /// <summary>
    /// 500 is only the starting capacity, not a limit.
    /// </summary>
    private readonly Stack<SpriteRenderer> shadowSpawned = new(500);

    public int IdleCount => shadowSpawned.Count;

    public void Init()
    {
        foreach (var shadow in shadowPreSpawned ?? Array.Empty<SpriteRenderer>())
        {
            shadowSpawned.Push(shadow);
        }
        // Dropping the array makes a second Init add nothing, so no shadow enters the stack twice.
        shadowPreSpawned = null;
    }

    public SpriteRenderer GetFakeShadow()
    {
        if (shadowSpawned.Count > 0)
        {
            var shadow = shadowSpawned.Pop();
            shadow.transform.SetParent(null, worldPositionStays: true);
            return shadow;
        }
        var template = shadowPrefab ?? throw new InvalidOperationException("The shadow pool has no template.");
        var copy = GameObject.Instantiate(template);
        if (parentT is not null)
        {
            // Starts a clone where an idle shadow would also be, at the pool parent's position.
            copy.transform.position = parentT.position;
        }
        return copy;
    }

    /// <summary>
    /// Hand each shadow back once: nothing checks for duplicates, and a second push would lend one
    /// renderer to two holders.
    /// </summary>
    public void RestoreFakeShadow(SpriteRenderer fakeShadowSprRdr)
    {
        fakeShadowSprRdr.transform.SetParent(parentT, worldPositionStays: true);
        fakeShadowSprRdr.transform.localPosition = Vector3.Zero;
        shadowSpawned.Push(fakeShadowSprRdr);
    }
}
