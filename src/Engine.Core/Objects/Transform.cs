/*
 * Keeps a node's local position, rotation and scale and derives world values from them on demand
 * by walking up the parents, so nothing cached can go stale. Parent links and child lists form the
 * tree, while transforms without a parent are listed in World instead. SetParent moves a node
 * between those lists and then lets the SceneObject enable or disable its components. SceneObject
 * attaches itself before the transform is used, and drives the two teardown methods when it is
 * destroyed. Derived classes react through the empty virtual hooks.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in
/// the hierarchy (parent and ordered children). UI rectangles extend it.
/// </summary>
public class Transform
{
    private readonly List<Transform> mChildren = new();
    private Vector3 mLocalPosition;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, so identity is set explicitly.
    /// </summary>
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;
    private SceneObject? mSceneObject;

    public SceneObject SceneObject => mSceneObject ?? throw new InvalidOperationException("The transform is not attached to a scene object.");

    public Transform? Parent { get; private set; }

    public int ChildCount => mChildren.Count;

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set
        {
            // The comparison is exact, so assigning the same value again does not raise the change
            // hook.
            if (mLocalPosition == value)
            {
                return;
            }

            mLocalPosition = value;
            OnTransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set
        {
            if (mLocalRotation == value)
            {
                return;
            }

            mLocalRotation = value;
            OnTransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set
        {
            if (mLocalScale == value)
            {
                return;
            }

            mLocalScale = value;
            OnTransformChanged();
        }
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z applied as z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(mLocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix acts first: scale, then
    /// rotation, then translation. The parent's matrix therefore goes on the right in
    /// LocalToWorldMatrix.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? mLocalPosition : Vector3.Transform(mLocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order. The
        // setter solves the same equation for the local part.
        get => Parent is null ? mLocalRotation : Parent.Rotation * mLocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// A zero scale on this transform or an ancestor leaves no inverse; identity is returned then,
    /// and a child's Position setter stores its value unconverted.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public int SiblingIndex
    {
        get => Parent is null ? World.RootIndexOf(this) : Parent.mChildren.IndexOf(this);
        set
        {
            // For a root this is World's own list, so the edits below reorder the scene's roots
            // directly.
            var siblings = Parent is null ? World.RootTransforms : Parent.mChildren;
            int current = siblings.IndexOf(this);
            int target = Math.Clamp(value, 0, siblings.Count - 1);
            if (current < 0 || current == target)
            {
                return;
            }

            // Removing first makes target the final index: in A, B, C, D, moving A to 2 gives B,
            // C, A, D.
            siblings.RemoveAt(current);
            siblings.Insert(target, this);
            (Parent ?? this).OnChildrenChanged();
        }
    }

    public Transform GetChild(int index) => mChildren[index];

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (none makes it a root). With
    /// <paramref name="keepWorldPosition"/> its world position is kept, otherwise its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Checked before anything is changed, so a refused move leaves the hierarchy as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
            }
        }

        // Both values depend on the old parent chain and must be read before Parent changes.
        var worldPosition = keepWorldPosition ? Position : default;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Parent.mChildren.Remove(this);
            Parent.OnChildrenChanged();
        }

        Parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent.mChildren.Add(this);
            parent.OnChildrenChanged();
        }

        if (keepWorldPosition)
        {
            // Converts through the new parent: world x 4 under an unrotated, unscaled parent at x
            // 10 becomes local x -6. Rotation and scale keep their local values.
            Position = worldPosition;
        }

        OnParentChanged();
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>Finds a descendant by a relative path of child names joined by "/"; inactive ones too.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.IsEmpty)
            {
                // Empty parts are skipped, so "A//B" equals "A/B" and an empty path yields this
                // transform.
                continue;
            }

            Transform? next = null;
            for (int i = 0; i < current.mChildren.Count; i++)
            {
                if (part.SequenceEqual(current.mChildren[i].SceneObject.Name))
                {
                    // The first child with the name is taken without backtracking: if a later
                    // namesake holds the rest of the path, the result is null.
                    next = current.mChildren[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform parent)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, parent))
            {
                return true;
            }
        }

        return false;
    }

    internal void Attach(SceneObject owner) => mSceneObject = owner;

    /// <summary>
    /// Called by the parent's SceneObject once the child's subtree is destroyed; it raises no hook
    /// and leaves the child's Parent set.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => mChildren.Remove(child);

    /// <summary>
    /// Runs only for the top of a destroyed subtree, whose surviving parent is told of the loss.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Parent.mChildren.Remove(this);
            Parent.OnChildrenChanged();
        }

        Parent = null;
    }

    /// <summary>Local position, rotation or scale changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>The parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>A child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged()
    {
    }
}
