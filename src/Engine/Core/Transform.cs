using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    internal Transform? parentTr;
    internal readonly List<Transform> children = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // World placement, worked out on first read after a change. A change to a transform marks it and
    // everything below it; a marked transform always has marked children, so marking can stop at one
    // that is marked already.
    bool worldDirty = true;
    // The world matrix is worked out only when asked for: most reads want the position alone.
    bool matrixDirty = true;
    bool inverseDirty = true;
    Matrix4x4 worldMatrix;
    Matrix4x4 inverseWorldMatrix;
    Vector3 worldPos;
    Quaternion worldRot;
    Vector3 worldScl;

    public Transform? parent
    {
        get => parentTr;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t.parentTr is not null) t = t.parentTr; return t; }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition { get => localPos; set => SetLocalPos(value); }

    public Quaternion localRotation { get => localRot; set => SetLocalRot(Quaternion.Normalize(value)); }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            bool changed = !Same(localScl, value);
            localScl = value;
            if (changed) MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => SetLocalRot(Mathf.Euler(value));
    }

    void SetLocalPos(Vector3 value)
    {
        bool changed = !Same(localPos, value);
        localPos = value;
        if (changed) MarkDirty();
    }

    void SetLocalRot(Quaternion value)
    {
        bool changed = !Same(localRot, value);
        localRot = value;
        if (changed) MarkDirty();
    }

    /// <summary>Local-to-world matrix (row vectors: world = local point * matrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty || matrixDirty) RefreshMatrix();
            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (worldDirty || matrixDirty) RefreshMatrix();
            if (inverseDirty)
            {
                Matrix4x4.Invert(worldMatrix, out inverseWorldMatrix);
                inverseDirty = false;
            }
            return inverseWorldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (worldDirty) Refresh();
            return worldPos;
        }
        set
        {
            if (parentTr is null) { localPosition = value; return; }
            localPosition = Vector3.Transform(value, parentTr.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (worldDirty) Refresh();
            return worldRot;
        }
        set => SetLocalRot(parentTr is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentTr.rotation) * value));
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (worldDirty) Refresh();
            return worldScl;
        }
    }

    /// <summary>Marks this transform's world placement, and that of everything below it, as out of date.</summary>
    internal void MarkDirty()
    {
        // A rectangle that moves or resizes may move a mask's clip: the UI's draw list is redone.
        if (this is RectTransform && HasOwner) gameObject.World?.UiChanged();
        if (worldDirty) return;
        worldDirty = true;
        matrixDirty = true;
        inverseDirty = true;
        var kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    // The placement (position, rotation, scale): made from the parent's world matrix and this local placement.
    void Refresh()
    {
        var p = parentTr;
        if (p is not null && (p.worldDirty || p.matrixDirty)) p.RefreshMatrix();
        var lp = RefreshLocal();
        localForMatrix = lp;
        if (p is null)
        {
            worldPos = lp;
            worldRot = localRot;
            worldScl = localScl;
        }
        else
        {
            worldPos = Vector3.Transform(lp, p.worldMatrix);
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScl = localScl * p.worldScl;
        }
        matrixDirty = true;
        inverseDirty = true;
        worldDirty = false;
    }

    void RefreshMatrix()
    {
        if (worldDirty) Refresh();
        // The parent is up to date: it was brought there by Refresh, and a change to it since would have marked this one.
        var p = parentTr;
        var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localForMatrix);
        worldMatrix = p is null ? m : m * p.worldMatrix;
        matrixDirty = false;
        inverseDirty = true;
    }

    Vector3 localForMatrix;

    /// <summary>Brings anything the local position is made from up to date (the parent is); returns the local position.</summary>
    private protected virtual Vector3 RefreshLocal() => localPos;

    /// <summary>Brings the placement (and what a rectangle works out with it) up to date.</summary>
    internal void EnsurePlacement()
    {
        if (worldDirty) Refresh();
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float x, float y, float z) => localRotation = localRot * Mathf.Euler(x, y, z);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (destroyed || ReferenceEquals(newParent, parentTr)) return;
        for (var t = newParent; t is not null; t = t.parentTr)
            if (ReferenceEquals(t, this)) { Debug.LogError("Cannot parent " + name + " under its own child"); return; }
        if (newParent is not null && newParent.destroyed) return;

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var w = World.Current;
        if (parentTr is RectTransform || newParent is RectTransform || HoldsRect(this)) gameObject.World?.UiChanged();
        // An object keeps its scene when taken off its parent (a child of a persistent object stays persistent).
        var oldScene = gameObject.scene;
        if (parentTr is null) w?.Scenes.RemoveRoot(gameObject);
        else parentTr.children.Remove(this);

        parentTr = newParent;
        MarkDirty();
        if (newParent is null)
        {
            if (!gameObject.isTemplate) w?.Scenes.AddRoot(gameObject, oldScene);
        }
        else
        {
            newParent.children.Add(this);
            gameObject.rootScene = null;
        }

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        OnParentChanged();
        w?.RefreshActive(gameObject);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => parentTr?.children.IndexOf(this) ?? (World.Current?.Scenes.RootIndex(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parentTr is null) { World.Current?.Scenes.SetRootIndex(gameObject, index); return; }
        var list = parentTr.children;
        int from = list.IndexOf(this);
        if (from < 0) return;
        int to = Math.Clamp(index, 0, list.Count - 1);
        if (from == to) return;
        list.RemoveAt(from);
        list.Insert(to, this);
        // Later siblings draw above earlier ones.
        if (parentTr is RectTransform || HoldsRect(this)) gameObject.World?.UiChanged();
    }

    /// <summary>Whether this branch holds a rectangle (so moving it can change what the UI draws).</summary>
    static bool HoldsRect(Transform t)
    {
        if (t is RectTransform) return true;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
            if (HoldsRect(kids[i])) return true;
        return false;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a name path such as "Panel/Title" (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTr)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }

    /// <summary>Hands this transform's place in the hierarchy to a replacement of another kind.</summary>
    internal void ReplaceWith(Transform repl)
    {
        repl.parentTr = parentTr;
        if (parentTr is not null)
        {
            int i = parentTr.children.IndexOf(this);
            parentTr.children[i] = repl;
        }
        foreach (var c in children) { c.parentTr = repl; repl.children.Add(c); c.MarkDirty(); }
        children.Clear();
        parentTr = null;
        destroyed = true;
        repl.MarkDirty();
        MarkDirty();
    }

    internal void SetLocalPositionRaw(Vector3 p) => SetLocalPos(p);
    internal Vector3 LocalPositionRaw => localPos;
}
