using System.Numerics;

namespace Busway.Engine;

/// <summary>
/// Placement of a scene object relative to its parent: position, rotation and scale, with y up.
/// The world matrix, its inverse and the world rotation are worked out when first asked for after a change
/// here or above, and kept until the next one: a change marks this transform and everything below it dirty
/// (stopping at parts already dirty), and setting a value it already has changes nothing.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Invariant: a dirty transform has only dirty transforms below it, since a world matrix is only
    // worked out after its parent's.
    private bool worldDirty = true, inverseDirty = true;
    private Matrix4x4 localToWorld, worldToLocal;
    private Quaternion worldRotation = Quaternion.Identity;
    private int version;
    private List<ITransformWatcher>? watchers;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Changes whenever the world placement changed since it was last read, by a change here or above.</summary>
    public int Version
    {
        get
        {
            if (worldDirty) Refresh();
            return version;
        }
    }

    /// <summary>
    /// Counts the changes to this transform's placement, its own or (while it was clean) one from above. Reading
    /// <see cref="Position"/> or a matrix leaves it and everything above it clean, so an unchanged count since
    /// then means its world placement is still what was read, without working anything out.
    /// </summary>
    public int Changes { get; private set; }

    /// <summary>How many times the world placement was worked out; for tests of the caching.</summary>
    internal int Recomputations { get; private set; }

    // A widget is placed by its local position and scale (never by its world matrix), so those two tell the interface.
    public Vector3 LocalPosition { get => localPosition; set { if (localPosition == value) return; localPosition = value; Touch(); SceneObject.UiNode?.MarkSelf(); } }
    public Quaternion LocalRotation { get => localRotation; set { if (localRotation == value) return; localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; Touch(); SceneObject.UiNode?.MarkSelf(); } }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            if (worldDirty) Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty) Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (worldDirty) Refresh();
            if (inverseDirty)
            {
                worldToLocal = Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>The object's forward axis (+z) in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{SceneObject.Name} cannot become a child of its own descendant");
        var worldPosition = Position;
        var worldRotation = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (Parent != null) UI.UiNode.MarkChanged(Parent.SceneObject);
        UI.UiNode.MarkChanged(parent?.SceneObject);
        SceneObject.UiNode?.MarkSelf();
        Parent?.RemoveChild(this);
        Parent = parent;
        SceneObject.ActiveChainChanged();
        parent?.children.Add(this);
        if (keepWorldPlacement)
        {
            localPosition = parent == null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocal);
            localRotation = parent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
        }
        Touch();
        SceneObject.OnParentChanged(wasActive);
    }

    internal void DetachFromParent()
    {
        UI.UiNode.MarkChanged(Parent?.SceneObject);
        Parent?.RemoveChild(this);
        Parent = null;
        SceneObject.ActiveChainChanged();
        Touch();
    }

    // A destroyed subtree gives up its children from the last one, which needs no search of the list (a city's
    // unloading took the search through thousands of siblings for each).
    private void RemoveChild(Transform child)
    {
        int last = children.Count - 1;
        if (last >= 0 && ReferenceEquals(children[last], child)) children.RemoveAt(last);
        else children.Remove(child);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        UI.UiNode.MarkChanged(Parent.SceneObject);
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public Transform? Find(string name)
    {
        foreach (var child in children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>Tells the watcher (a shape the desktop draws) whenever the world placement is about to change.</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (watchers ??= new()).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => watchers?.Remove(watcher);

    private void Refresh()
    {
        var local = LocalMatrix;
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
        version++;
        Recomputations++;
    }

    private void Touch()
    {
        Changes++;
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        if (watchers != null)
            for (int i = 0; i < watchers.Count; i++) watchers[i].TransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }
}

/// <summary>Something that caches a world placement and must hear when it changes.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
