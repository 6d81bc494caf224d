namespace Varrow;

/// <summary>The pool of effect objects of a battle.</summary>
public class EffectObjPool : Behaviour
{
    private readonly Dictionary<EffectObj, List<EffectObj>> pools = new();
    public GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public EffectObj? SpawnEffectObj(EffectObj? template, Vector3 spawnPosition, Quaternion spawnRotation, Transform? parent = null,
        bool enableLifeTime = true, bool autoLifeTime = true, float lifeTime = 0f, bool UI = false)
    {
        if (template is null)
        {
            return null;
        }
        if (!pools.TryGetValue(template, out var pool))
        {
            pools[template] = pool = new List<EffectObj>();
        }
        var effect = pool.FirstOrDefault(e => !e.IsDestroyed && !e.gameObject.activeSelf);
        if (effect is null)
        {
            effect = GameObject.Instantiate(template.gameObject, spawnPosition, spawnRotation, parent).GetComponent<EffectObj>()!;
            pool.Add(effect);
        }
        effect.transform.SetParent(parent, true);
        effect.transform.SetPositionAndRotation(spawnPosition, spawnRotation);
        effect.timer = autoLifeTime ? template.lifeTime : lifeTime;
        effect.gameObject.SetActive(true);
        return effect;
    }
}
