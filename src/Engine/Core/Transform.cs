using System.Collections;
using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// The world is left-handed: x right, y up, z forward.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Vector3? eulerHint;
    private Transform? parentTransform;
    private readonly List<Transform> childList = new();
    // Builds the children a scene load left for later (see SceneBuilder); run on the first look at them.
    private Action? deferredChildren;

    // Waiting in the UI's list of subtrees to lay out again (see UISystem.QueueRelayout).
    internal bool relayoutQueued;

    // World matrix cache, invalidated through the subtree on every change.
    private Matrix4x4 worldMatrix;
    private bool worldDirty = true;

    /// <summary>Bumped on every change of this transform or one of its ancestors.</summary>
    public int Version { get; private set; }

    /// <summary>The children in sibling order; children whose creation was left for later are created first.</summary>
    internal List<Transform> children
    {
        get
        {
            if (deferredChildren is { } build)
            {
                deferredChildren = null;
                build();
            }
            return childList;
        }
    }

    /// <summary>True while the children are still to be created.</summary>
    internal bool HasDeferredChildren => deferredChildren is not null;

    /// <summary>Leaves the creation of the children to the first look at them (activation included).</summary>
    internal void DeferChildren(Action build) => deferredChildren = build;

    /// <summary>Creates the children left for later now, if any.</summary>
    internal void EnsureChildren() => _ = children;

    /// <summary>The children created so far, without creating those left for later (destruction).</summary>
    internal List<Transform> CreatedChildren
    {
        get
        {
            deferredChildren = null;
            return childList;
        }
    }

    /// <summary>The parent, or null at the top.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>The number of children.</summary>
    public int childCount => children.Count;

    /// <summary>The child at the sibling index.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {children.Count} children; index {index} is out of range.");
        return children[index];
    }

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The position among the parent's children.</summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>Moves the transform to the index among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the transform to the end of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the transform to the start of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is the other one or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>The position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Changed(); }
    }

    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); eulerHint = null; Changed(); }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Changed(); }
    }

    /// <summary>The local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => eulerHint ?? Rotation.ToEuler(localRot);
        set
        {
            localRot = Rotation.Euler(value);
            eulerHint = new Vector3(Mathf.Repeat360(value.X), Mathf.Repeat360(value.Y), Mathf.Repeat360(value.Z));
            Changed();
        }
    }

    /// <summary>The position in world space.</summary>
    public Vector3 position
    {
        get => parentTransform is null ? localPos : Vector3.Transform(localPos, parentTransform.localToWorldMatrix);
        set
        {
            if (parentTransform is null) localPos = value;
            else
            {
                Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
                localPos = Vector3.Transform(value, inv);
            }
            Changed();
        }
    }

    /// <summary>The rotation in world space.</summary>
    public Quaternion rotation
    {
        get => parentTransform is null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set
        {
            localRot = parentTransform is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            eulerHint = null;
            Changed();
        }
    }

    /// <summary>The world rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => parentTransform is null ? localEulerAngles : Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : parentTransform.lossyScale * localScl;

    /// <summary>The transform's red axis (x) in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>The transform's green axis (y) in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The transform's blue axis (z) in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>From this transform's space to world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                worldMatrix = parentTransform is null ? local : local * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>From world space to this transform's space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>A direction of this transform's axes in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>A world direction in this transform's axes (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Moves by <paramref name="translation"/>, in this transform's own axes by default.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Moves by <paramref name="translation"/> expressed in the axes of another transform.</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
        => position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    /// <summary>Rotates by the Euler angles about the transform's own or the world's axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotation.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns the forward axis towards the point, with the world's up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns the forward axis towards the point, with the given up.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = Rotation.LookRotation(worldPosition - position, worldUp);

    /// <summary>Moves the transform under the parent, keeping its world placement.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{newParent.name}' the parent of its own ancestor '{name}'.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        var runtime = EngineRuntime.Current;
        var priorScene = gameObject.Scene;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        runtime.OnParentChanged(gameObject, priorScene);
        UI.UISystem.TryCurrent?.QueueRelayout(this);
        if (worldPositionStays)
        {
            localRot = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            eulerHint = null;
            Changed();
            position = wp;
        }
        else
        {
            Changed();
        }
        runtime.RefreshActivation(gameObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Moves every child to the top level, keeping its world placement.</summary>
    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>The children (a snapshot).</summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Changed()
    {
        Version++;
        if (!worldDirty || childList.Count > 0) Invalidate();
    }

    private void Invalidate()
    {
        worldDirty = true;
        var list = childList;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Version++;
            list[i].Invalidate();
        }
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        eulerHint = other.eulerHint;
        Changed();
    }
}
