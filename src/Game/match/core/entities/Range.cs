namespace Varrow;

/// <summary>A range of values with a random pick, drawn from the engine's shared generator.</summary>
[Serializable]
public abstract class Range<T>
{
    public T min;
    public T max;

    protected Range(T min, T max)
    {
        this.min = min;
        this.max = max;
    }

    public abstract T getRandomValue();
}
