using System.Collections;
using System.Numerics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    // World values are read far more often than set (colliders, renderers and game code ask for
    // them every frame, each a walk up the parents): each is kept once worked out, until this
    // object's or an ancestor's local values or parent change. An object that knows none of them
    // has descendants that know none either, so forgetting stops there. Readers on drawing threads
    // may fill them at once; they write the same values.
    private const int KnowsMatrix = 1, KnowsRotation = 2, KnowsScale = 4;
    private int known;
    private Matrix4x4 knownMatrix;
    private Quaternion knownRotation;
    private Vector3 knownScale;

    /// <summary>
    /// Counts the times this object forgot world values it knew: one who read them (a collider's
    /// sync) and finds the count unchanged knows they still hold. Whoever reads the rotation is
    /// sure to have it counted at the next change, as the rotation is always kept once read.
    /// </summary>
    internal int poseVersion;

    private bool Knows(int what) => (Volatile.Read(ref known) & what) != 0;

    private void Learned(int what) => Volatile.Write(ref known, Volatile.Read(ref known) | what);

    /// <summary>This object's local values or parent changed: it and its descendants forget their world values.</summary>
    internal void Moved()
    {
        if (known == 0)
        {
            return;
        }
        known = 0;
        poseVersion++;
        CollidersChanged();
        foreach (var child in children)
        {
            child.Moved();
        }
    }

    /// <summary>The colliders of this object that the physics mirrors, told when their pose, layer or activeness may have changed.</summary>
    internal List<Physics.Collider>? colliders;

    internal void CollidersChanged()
    {
        if (colliders is { } list)
        {
            foreach (var collider in list)
            {
                collider.Changed();
            }
        }
    }

    // Game code sets the place of standing units and their bars every frame: the same bits again
    // leave every world value as it was, so nothing is forgotten (and nothing worked out again).
    internal static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            if (Same(value, localPositionValue))
            {
                return;
            }
            localPositionValue = value;
            Moved();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (Same(normalized, localRotationValue))
            {
                return;
            }
            localRotationValue = normalized;
            Moved();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (Same(value, localScaleValue))
            {
                return;
            }
            localScaleValue = value;
            Moved();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Geometry.ToEuler(localRotationValue);
        set => localRotation = Geometry.Euler(value);
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null)
            {
                t = t.parentTransform;
            }
            return t;
        }
    }

    public int childCount => children.Count;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (Knows(KnowsMatrix))
            {
                return knownMatrix;
            }
            var local = Matrix4x4.CreateScale(localScaleValue)
                * Matrix4x4.CreateFromQuaternion(localRotationValue)
                * Matrix4x4.CreateTranslation(localPositionValue);
            var world = parentTransform is null ? local : local * parentTransform.localToWorldMatrix;
            knownMatrix = world;
            Learned(KnowsMatrix);
            return world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentTransform is null ? localPositionValue : Vector3.Transform(localPositionValue, parentTransform.localToWorldMatrix);
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (Knows(KnowsRotation))
            {
                return knownRotation;
            }
            // A root learns its own too, so that a child that learned from it is forgotten with it.
            var world = parentTransform is null ? localRotationValue : Quaternion.Normalize(parentTransform.rotation * localRotationValue);
            knownRotation = world;
            Learned(KnowsRotation);
            return world;
        }
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Geometry.ToEuler(rotation);
        set => rotation = Geometry.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (Knows(KnowsScale))
            {
                return knownScale;
            }
            var world = parentTransform is null ? localScaleValue : parentTransform.lossyScale * localScaleValue;
            knownScale = world;
            Learned(KnowsScale);
            return world;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Geometry.Forward, rotation);
        set => rotation = Geometry.LookRotation(value, Geometry.Up);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Geometry.Right, rotation);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Geometry.Up, rotation);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    // Called by per-frame code: walks the path's parts in place rather than splitting it.
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (true)
        {
            int end = path.IndexOf('/', start);
            var part = path.AsSpan(start, (end < 0 ? path.Length : end) - start);
            if (current is null)
            {
                return null;
            }
            current = ChildNamed(current, part);
            if (end < 0)
            {
                return current;
            }
            start = end + 1;
        }
    }

    private static Transform? ChildNamed(Transform parent, ReadOnlySpan<char> name)
    {
        foreach (var child in parent.children)
        {
            if (name.SequenceEqual(child.gameObject.name))
            {
                return child;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent is not null && newParent.isDestroyed)
        {
            newParent = null;
        }
        if (ReferenceEquals(newParent, parentTransform))
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Diagnostics.Log.Error($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
            return;
        }
        Vector3 worldPosition = position;
        Quaternion worldRotation = rotation;
        Vector3 worldScale = lossyScale;

        gameObject.DetachFromHierarchy();
        parentTransform = newParent;
        gameObject.HierarchyChanged();
        Moved();
        if (newParent is null)
        {
            gameObject.AttachAsRoot(gameObject.sceneRef ?? EngineLoopAccess.CreationScene());
        }
        else
        {
            newParent.children.Add(this);
            gameObject.SetSceneRecursive(newParent.gameObject.sceneRef);
        }
        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            Moved();
        }
        gameObject.RefreshLifecycle();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => SiblingList().IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform> SiblingList()
    {
        if (parentTransform is not null)
        {
            return parentTransform.children;
        }
        return gameObject.sceneRef?.rootTransforms ?? new List<Transform> { this };
    }

    public void DetachChildren()
    {
        foreach (var child in children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? Vector3.Transform(translation, rotation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Geometry.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Geometry.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    /// <summary>Turns about an axis through a world point, moving and rotating the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var delta = Geometry.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, delta);
        rotation = delta * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Geometry.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() > 1e-12f)
        {
            rotation = Geometry.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Geometry.Up);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void CopyLocalFrom(Transform source)
    {
        localPositionValue = source.localPositionValue;
        localRotationValue = source.localRotationValue;
        localScaleValue = source.localScaleValue;
        Moved();
    }
}
