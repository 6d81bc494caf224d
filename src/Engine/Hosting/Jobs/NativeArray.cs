namespace Fivefold.Engine.Jobs;

/// <summary>A fixed-size buffer a job can write into; the copy a job holds shares the storage.</summary>
public struct NativeArray<T> : IDisposable where T : struct
{
    private T[]? items;

    public NativeArray(int length)
    {
        items = new T[length];
    }

    public NativeArray(T[] source)
    {
        items = (T[])source.Clone();
    }

    public readonly int Length => items?.Length ?? 0;

    public readonly bool IsCreated => items is not null;

    public readonly T this[int index]
    {
        get => Storage[index];
        set => Storage[index] = value;
    }

    private readonly T[] Storage => items ?? throw new ObjectDisposedException(nameof(NativeArray<T>));

    public readonly T[] ToArray() => (T[])Storage.Clone();

    public void Dispose() => items = null;
}
