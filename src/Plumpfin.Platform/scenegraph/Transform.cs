using System.Numerics;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// Position, rotation and scale in a hierarchy. World axes: x right, y up, z into the screen (depth);
/// the camera looks along +z. Rotations compose like an editor's: world = parent ∘ local.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so a parent whose children come and go in play (the level's pieces) never grows its list then.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Bumped on every change of this transform's own local values.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    /// <summary>Colliders and rigid bodies in the physics world on this transform and below it.</summary>
    internal int PhysicsBelow;
    /// <summary>Waiting in the physics world's list of moved transforms.</summary>
    internal bool MoveNoted;

    // the physics world looks again only at the shapes and bodies under a transform that changed
    private void Changed()
    {
        Version++;
        if (PhysicsBelow > 0) SceneObject.Scene?.Physics.NoteMoved(this);
    }

    /// <summary>Adds <paramref name="delta"/> physics members to <paramref name="t"/> and every transform above it.</summary>
    internal static void CountPhysics(Transform? t, int delta)
    {
        for (; t != null; t = t.Parent) t.PhysicsBelow += delta;
    }

    // the matrices as last made, and what they were made from: a matrix is made again only when one of those changed
    private Matrix4x4 localMatrix, worldMatrix;
    private int localMatrixVersion = -1, worldVersion = -1, worldParentStamp;
    private Transform? worldParent;
    /// <summary>Bumped each time <see cref="worldMatrix"/> is made again.</summary>
    private int worldStamp;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (localMatrixVersion != Version)
            {
                localMatrix = StableMath.Multiply(StableMath.Multiply(Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation)),
                    Matrix4x4.CreateTranslation(localPosition));
                localMatrixVersion = Version;
            }
            return localMatrix;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // the parent's first, which brings its stamp up to date
            var parentWorld = Parent != null ? Parent.LocalToWorld : Matrix4x4.Identity;
            int parentStamp = Parent != null ? Parent.worldStamp : 0;
            if (worldVersion != Version || worldParent != Parent || worldParentStamp != parentStamp)
            {
                worldMatrix = Parent == null ? LocalMatrix : StableMath.Multiply(LocalMatrix, parentWorld);
                worldVersion = Version;
                worldParent = Parent;
                worldParentStamp = parentStamp;
                worldStamp++;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// Where this transform is drawn: under a rigid body moving with the physics, the body's pose blended between its
    /// last two physics steps, so it moves every frame, not only in frames with a step. Logic reads
    /// <see cref="LocalToWorld"/>, the stepped pose.
    /// </summary>
    public Matrix4x4 DrawToWorld
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
                if (t.Body != null) return StableMath.Multiply(LocalToWorld, t.Body.DrawCorrection());
            return LocalToWorld;
        }
    }

    /// <summary>The drawn world position (see <see cref="DrawToWorld"/>).</summary>
    public Vector3 DrawPosition => DrawToWorld.Translation;

    /// <summary>The rigid body in the physics world on this transform's object.</summary>
    internal Physics.RigidBody? Body;

    public Vector3 Position
    {
        get => Parent == null ? localPosition : StableMath.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                StableMath.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = StableMath.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale ignoring skew: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => StableMath.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        StableMath.Invert(LocalToWorld, out var inv);
        return StableMath.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns about an axis given in local space (the object's own axes).</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f), localRotation);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        CountPhysics(Parent, -PhysicsBelow);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        CountPhysics(parent, PhysicsBelow);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        SceneObject.HierarchyChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Unhooks a destroyed object from its parent without firing activity changes.</summary>
    internal void SetParentDetached()
    {
        CountPhysics(Parent, -PhysicsBelow);
        Parent?.children.Remove(this);
        Parent = null;
        Changed();
    }

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        children.Add(child);
        CountPhysics(this, child.PhysicsBelow);
        child.Changed();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the subtree (not including this) by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Changed();
    }
}
