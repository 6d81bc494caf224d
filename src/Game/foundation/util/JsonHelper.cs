using System.Text.Json;

namespace Fivefold;

/// <summary>Arrays as JSON in the one envelope every stored list uses: {"Items":[...]}.</summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>The array held in "Items"; null when the document has no such member.</summary>
    public static T[]? FromJson<T>(string json)
    {
        return EngineJson.FromJson<Wrapper<T>>(json).Items;
    }

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint)
    {
        return EngineJson.ToJson(new Wrapper<T> { Items = array }, prettyPrint);
    }
}
