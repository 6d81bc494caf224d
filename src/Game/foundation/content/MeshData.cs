namespace Fivefold;

/// <summary>The copies of one mesh drawn with one call: their transforms, the mesh and its materials.</summary>
public sealed class MeshData
{
    public readonly HashSet<Transform> meshT;
    public readonly object? mesh;
    public readonly object[] mat;

    public MeshData(Transform m_meshT, object? m_mesh, object[] m_mat)
    {
        meshT = new HashSet<Transform> { m_meshT };
        mesh = m_mesh;
        mat = m_mat;
    }

    /// <summary>One world matrix per copy (scale, then rotation, then translation).</summary>
    public Matrix4x4[] Matrix() =>
        meshT.Select(t => Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position)).ToArray();
}
