using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// A node of the scene: a transform (local position, Euler rotation in degrees and scale relative to its
/// parent), an active flag, a display layer for camera culling and a list of components.
/// Euler angles are applied about z first, then x, then y. World matrices use row vectors
/// (<c>world = local * parentWorld</c>) and are cached until a transform up the chain changes.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool isActiveSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
    }

    public string name { get; set; }
    public Scene scene { get; }

    /// <summary>Display layer (0..31) tested against a camera's culling mask.</summary>
    public int layer { get; set; }

    /// <summary>Root objects marked so survive a scene reload.</summary>
    public bool keepOnReload { get; set; }

    public bool isDestroyed { get; internal set; }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int childCount => children.Count;
    public SceneObject GetChild(int index) => children[index];

    // ---- activity -------------------------------------------------------------------------------

    public bool activeSelf => isActiveSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o.isActiveSelf || o.isDestroyed)
                    return false;
            return true;
        }
    }

    /// <summary>Sets the object's own active flag; a component that has not started yet starts in the next frame it is active.</summary>
    public void SetActive(bool value) => isActiveSelf = value;

    // ---- transform -------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkWorldDirty(); } }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set { if (_localEulerAngles != value) { _localEulerAngles = value; MarkWorldDirty(); } }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkWorldDirty(); } }
    }

    public Matrix4x4 LocalMatrix => ComposeLocal(_localPosition, _localEulerAngles, _localScale);

    public Matrix4x4 worldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = LocalMatrix;
                world = parent == null ? local : local * parent.worldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 position
    {
        get => worldMatrix.Translation;
        set
        {
            if (parent == null)
            {
                localPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.worldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The rotation matrix of z, then x, then y Euler angles in degrees.</summary>
    public static Matrix4x4 RotationFromEuler(Vector3 eulerDegrees)
    {
        const float toRad = MathF.PI / 180f;
        return Matrix4x4.CreateRotationZ(eulerDegrees.Z * toRad)
             * Matrix4x4.CreateRotationX(eulerDegrees.X * toRad)
             * Matrix4x4.CreateRotationY(eulerDegrees.Y * toRad);
    }

    public static Matrix4x4 ComposeLocal(Vector3 position, Vector3 eulerDegrees, Vector3 scale)
    {
        var m = Matrix4x4.CreateScale(scale);
        if (eulerDegrees != Vector3.Zero)
            m *= RotationFromEuler(eulerDegrees);
        m.Translation = position;
        return m;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, worldMatrix);

    private void MarkWorldDirty()
    {
        // A dirty object's descendants are dirty too: a cache is only filled after its parent's.
        if (worldDirty)
            return;
        worldDirty = true;
        foreach (var c in children)
            c.MarkWorldDirty();
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="keepWorld"/> the local transform is recomputed so that the world placement stays;
    /// without it the local values stay and the world placement follows the new parent.
    /// Keeping the world placement is exact for position; rotation and scale are kept when the parent's
    /// world matrix has no shear (the usual case of uniform or axis-aligned scales).
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        SetParentCore(newParent, keepWorld);
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: the scene root) at its origin: no offset, no turn, unit scale.</summary>
    public void PlaceUnder(SceneObject? newParent)
    {
        SetParentCore(newParent, keepWorld: false);
        localPosition = Vector3.Zero;
        localEulerAngles = Vector3.Zero;
        localScale = Vector3.One;
    }

    private void SetParentCore(SceneObject? newParent, bool keepWorld)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"cannot parent \"{name}\" under its own descendant \"{newParent!.name}\"");
        var oldWorld = worldMatrix;
        if (parent != null)
            parent.children.Remove(this);
        else
            scene.RemoveRoot(this);
        parent = newParent;
        if (parent != null)
            parent.children.Add(this);
        else
            scene.AddRoot(this);
        if (keepWorld)
        {
            var local = oldWorld;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.worldMatrix, out var inv);
                local = oldWorld * inv;
            }
            Decompose(local, out var p, out var e, out var s);
            localPosition = p;
            localEulerAngles = e;
            localScale = s;
        }
        MarkWorldDirty();
    }

    /// <summary>Splits a matrix without shear into position, z-x-y Euler angles (degrees) and scale.</summary>
    public static void Decompose(Matrix4x4 m, out Vector3 position, out Vector3 eulerDegrees, out Vector3 scale)
    {
        position = m.Translation;
        var row0 = new Vector3(m.M11, m.M12, m.M13);
        var row1 = new Vector3(m.M21, m.M22, m.M23);
        var row2 = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(row0.Length(), row1.Length(), row2.Length());
        if (Vector3.Dot(Vector3.Cross(row0, row1), row2) < 0)
            scale.X = -scale.X;
        var r0 = scale.X != 0 ? row0 / scale.X : Vector3.UnitX;
        var r1 = scale.Y != 0 ? row1 / scale.Y : Vector3.UnitY;
        var r2 = scale.Z != 0 ? row2 / scale.Z : Vector3.UnitZ;
        // R = Rz * Rx * Ry; with row vectors, R.M32 = -sin(x).
        const float toDeg = 180f / MathF.PI;
        float sx = Math.Clamp(-r2.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(r2.X, r2.Z);
            z = MathF.Atan2(r0.Y, r1.Y);
        }
        else
        {
            y = MathF.Atan2(-r0.Z, r0.X);
            z = 0f;
        }
        eulerDegrees = new Vector3(x * toDeg, y * toDeg, z * toDeg);
    }

    /// <summary>The direct child of that name, or null.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children)
            if (c.name == childName)
                return c;
        return null;
    }

    /// <summary>The first object of that name in this subtree (depth first, this object included), or null.</summary>
    public SceneObject? FindInSubtree(string objectName)
    {
        if (name == objectName)
            return this;
        foreach (var c in children)
        {
            var f = c.FindInSubtree(objectName);
            if (f != null)
                return f;
        }
        return null;
    }

    // ---- components ------------------------------------------------------------------------------

    /// <summary>Adds a component; its creation call runs at once, its start call before its first frame.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        scene.Register(c, runCreate: true);
        return c;
    }

    internal void Attach(Component c)
    {
        c.sceneObject = this;
        components.Add(c);
    }

    public void RemoveComponent(Component c)
    {
        if (c.sceneObject != this)
            return;
        scene.DestroyComponent(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>The first component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>Appends every component of type T in this subtree (depth first) to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed)
                into.Add(t);
        foreach (var ch in children)
            ch.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public override string ToString() => name;
}
