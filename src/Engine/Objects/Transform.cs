/*
 * Stores local placement and the parent and child links, and computes world values on each read by
 * walking up the parents. Nothing is cached, so a change to a parent shows at once in its
 * descendants. SetParent is the central operation: it validates, records the world placement,
 * relinks the lists and the scene, restores the placement if asked, and finally reports a change
 * of activation to the world. A transform without a parent is ordered by its scene, any other by
 * its parent's child list.
 */
using System.Numerics;

namespace Brannok.Engine;

/// <summary>
/// 2D placement of a game object in its hierarchy. Rotation is in degrees, positive from +X towards +Y.
/// World values compose scale, then rotation, then translation, then the parent's transform.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Vector2 LocalPosition { get; set; }

    public float LocalRotation { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var node = this;
            while (node.Parent != null)
            {
                node = node.Parent;
            }

            return node;
        }
    }

    /// <summary>
    /// Row-vector order: the leftmost matrix applies first. With scale 2, rotation 90 and position
    /// (10, 0), the point (1, 0) becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale)
        * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(LocalPosition);

    public Matrix3x2 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector2 Position
    {
        // LocalPosition is in the parent's space, so the parent's matrix applies, not this one's.
        // Under an unrotated parent at (10, 0) with scale 2, local (3, 0) reads as (16, 0).
        get => Parent == null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        // A plain sum of degrees without wrapping: 270 under a parent at 180 gives 450.
        get => Parent == null ? LocalRotation : LocalRotation + Parent.Rotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotation out.
    /// </summary>
    public Vector2 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);
        set
        {
            if (Parent == null)
            {
                GameObject.Scene.MoveRoot(GameObject, value);
                return;
            }

            Parent._children.Remove(this);
            // The clamp uses the count after removal. With 4 children, int.MaxValue becomes 3, the
            // last place, which SetAsLastSibling relies on.
            Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Runs before anything changes, so a rejected parent leaves the hierarchy as it was.
        ValidateParent(parent);
        var wasActive = GameObject.ActiveInHierarchy;
        // These are computed through Parent, so they must be read before it is replaced.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            AssignScene(parent.GameObject.Scene);
        }
        else
        {
            // The object keeps the scene it shared with its former parent and becomes a root
            // there.
            GameObject.Scene.AddRoot(GameObject);
        }

        // When false, the local values stay as they are and the object takes its place relative to
        // the new parent.
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            // World scale 3 under a parent scale of 2 gives local 1.5. On an axis where the
            // parent's scale is 0, the world value is kept to avoid dividing by zero.
            var parentScale = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }

        // Comes last, so the hooks it triggers see the finished hierarchy and placement.
        if (wasActive != GameObject.ActiveInHierarchy)
        {
            GameObject.Runtime.World.OnHierarchyActivationChanged(GameObject, GameObject.ActiveInHierarchy);
        }
    }

    private void ValidateParent(Transform? parent)
    {
        if (parent == null)
        {
            return;
        }

        if (!ReferenceEquals(parent.GameObject.Runtime, GameObject.Runtime))
        {
            throw new InvalidOperationException("A transform cannot be parented to an object of another runtime.");
        }

        // Meeting this transform on the way up from the new parent means a cycle, which would keep
        // Root and LocalToWorld from ever ending.
        for (var node = parent; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, this))
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of itself or of its own descendant.");
            }
        }
    }

    /// <summary>
    /// Each game object stores its own scene, so the whole subtree is updated. Root lists are left
    /// to the caller.
    /// </summary>
    internal void AssignScene(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var child in _children)
        {
            child.AssignScene(scene);
        }
    }

    /// <summary>
    /// Parent itself stays set, so world values can still be read afterwards.
    /// </summary>
    internal void DetachFromParent() => Parent?._children.Remove(this);

    /// <summary>Descendant by name or slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        // Each part goes down one level, so a single name matches direct children only. Empty
        // parts are dropped: "/A//B" equals "A/B", and an empty path returns this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in node._children)
            {
                if (child.GameObject.Name == part)
                {
                    // The first sibling with the name is taken and not reconsidered if a later
                    // part fails beneath it.
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }
}
