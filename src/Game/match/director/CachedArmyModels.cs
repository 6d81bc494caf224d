namespace Fivefold;

/// <summary>Ready, inactive unit models keyed by hero id and skin id, filled ahead of need.</summary>
public sealed class CachedArmyModels
{
    private readonly Dictionary<(int heroId, int skinId), Stack<GameObject>> pool = new();

    public int Count(int heroId, int skinId) => pool.TryGetValue((heroId, skinId), out var stack) ? stack.Count : 0;

    public void Put(int heroId, int skinId, GameObject model)
    {
        model.SetActive(false);
        if (!pool.TryGetValue((heroId, skinId), out var stack))
        {
            pool[(heroId, skinId)] = stack = new Stack<GameObject>();
        }
        stack.Push(model);
    }

    /// <summary>A cached model, or none when the cache holds no live one.</summary>
    public GameObject? Take(int heroId, int skinId)
    {
        if (!pool.TryGetValue((heroId, skinId), out var stack))
        {
            return null;
        }
        while (stack.Count > 0)
        {
            var model = stack.Pop();
            if (EngineObject.IsAlive(model))
            {
                return model;
            }
        }
        return null;
    }

    public void Release()
    {
        foreach (var stack in pool.Values)
        {
            foreach (var model in stack)
            {
                if (EngineObject.IsAlive(model))
                {
                    GameObject.Destroy(model);
                }
            }
        }
        pool.Clear();
    }
}
