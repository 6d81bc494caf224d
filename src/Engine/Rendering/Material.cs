/*
 * Stores a material's property values in one dictionary per value type, all keyed by the integer
 * ids that Shader.PropertyToID gives for names. The string overloads resolve the name and end in
 * the same stores as the id overloads, and the colour and main texture properties use two ids
 * resolved in advance. Reading a value that was never set gives a default and adds no entry. The
 * copy constructor takes over shader and name, then leaves the rest to CopyPropertiesFromMaterial.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>A shader and a bag of named properties (colours, numbers, vectors, textures) and keywords.</summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Resolved once when the type initialises, so the shortcut properties below need no name
    /// lookup on each access.
    /// </summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly Dictionary<int, Color> colors = new();
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, float[]> floatArrays = new();
    /// <summary>
    /// Offset and scale share one entry, so each setter has to carry the other half over.
    /// </summary>
    private readonly Dictionary<int, (Vector2 Offset, Vector2 Scale)> textureTransforms = new();
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive.
    /// </summary>
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        // The field initialisers have already run, so the empty stores exist by the time they are
        // filled here.
        CopyPropertiesFromMaterial(source);
    }

    public override string name { get; set; }
    public Shader shader { get; set; }
    public int renderQueue { get; set; } = -1;

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>
    /// Builds a new array on each call, so changing the result does not change the material's
    /// keywords.
    /// </summary>
    public string[] shaderKeywords => keywords.ToArray();

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// Tests for the key and not the value, so a texture explicitly set to null still counts as
    /// present.
    /// </summary>
    public bool HasProperty(int id) =>
        colors.ContainsKey(id) || floats.ContainsKey(id) || vectors.ContainsKey(id) || textures.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => colors[id] = value;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// An unset main colour reads as white, while other unset colours read as the default Color
    /// value.
    /// </summary>
    public Color GetColor(int id) => colors.TryGetValue(id, out var c) ? c : (id == ColorId ? Color.white : default);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => floats[id] = value;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var f) ? f : 0f;

    /// <summary>A copy of the values is kept, so the caller may go on writing its array.</summary>
    public void SetFloatArray(string name, float[] values) => floatArrays[Shader.PropertyToID(name)] = (float[])values.Clone();

    /// <summary>
    /// Hands out a clone, so writing to the result leaves the stored values alone; a name never set
    /// gives null.
    /// </summary>
    public float[]? GetFloatArray(string name) => floatArrays.TryGetValue(Shader.PropertyToID(name), out var a) ? (float[])a.Clone() : null;

    /// <summary>
    /// Integers live in the float store, so SetInt and SetFloat on one name overwrite each other.
    /// Whole numbers are exact only up to 16777216 in magnitude; 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    /// <summary>
    /// The cast drops the fraction towards zero, so a stored 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);
    /// <summary>
    /// Reads the current scale before replacing the pair. On an untouched texture, setting offset
    /// (0.5, 0) stores scale (1, 1) with it.
    /// </summary>
    public void SetTextureOffset(int id, Vector2 value) => textureTransforms[id] = (value, GetTextureScale(id));
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) => textureTransforms.TryGetValue(id, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);
    /// <summary>
    /// Mirror of the offset setter: the current offset is kept, or zero if there is none yet.
    /// </summary>
    public void SetTextureScale(int id, Vector2 value) => textureTransforms[id] = (GetTextureOffset(id), value);
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => textureTransforms.TryGetValue(id, out var t) ? t.Scale : Vector2.One;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// Replaces this material's values instead of merging, so properties absent from the source
    /// disappear here. Shader and name stay as they are.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Copy(source.colors, colors);
        Copy(source.floats, floats);
        Copy(source.vectors, vectors);
        Copy(source.textures, textures);
        Copy(source.textureTransforms, textureTransforms);
        // Only the array references are copied. The two materials can share them because
        // SetFloatArray replaces an entry with a new clone and never writes into the stored array.
        Copy(source.floatArrays, floatArrays);
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        renderQueue = source.renderQueue;
    }

    /// <summary>
    /// Copies entries shallowly: structs by value, textures as references to the same object.
    /// </summary>
    private static void Copy<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        to.Clear();
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }

    public override string ToString() => name;
}
