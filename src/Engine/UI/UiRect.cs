using Engine.Content;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface node, laid out against its parent's rectangle (or the canvas):
/// anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset from the
/// anchor reference point, and the size beyond the anchors' span. Rotation and scale are the node's.
/// The interface's space is canvas units from the lower-left corner of the screen, so a node's world
/// position is its screen-space position in canvas units.
/// </summary>
/// <remarks>
/// The rectangle writes its node's local position; a position written to the node directly (or through
/// <see cref="Position"/>) is read back into <see cref="AnchoredPosition"/>, so both ways agree.
/// </remarks>
public sealed class UiRect : Component
{
    Vec2 anchorMin = new(0.5f);
    Vec2 anchorMax = new(0.5f);
    Vec2 pivot = new(0.5f);
    Vec2 anchoredPosition;
    Vec2 sizeDelta = new(100f);

    // Layout derived from the parent; refreshed when the parent's size or pivot changes.
    Vec2 size = new(100f);
    Vec2 anchorRef;
    UiRect? layoutParent;
    int layoutParentVersion = -1;
    bool laidOut;
    bool dirty = true;
    bool written;
    Vec3 writtenLocal;
    bool isRoot;

    /// <summary>Changes whenever this rectangle's size or pivot changes, which moves its children's anchors.</summary>
    internal int Version { get; private set; }

    /// <summary>A new node carrying a rectangle, under <paramref name="parent"/>.</summary>
    public static UiRect Create(string name, Node? parent = null)
    {
        var node = parent is null ? new Node(name) : new Node(parent.World, name, parent);
        return node.AddComponent<UiRect>();
    }

    protected internal override void Awake()
    {
        var first = Node.GetComponent<UiRect>();
        if (first != this) World.Log.Write(LogLevel.Warning, $"Node '{Node.Path}' has more than one UiRect; only the first is used.", this);
    }

    // ---- layout values ------------------------------------------------------------------------

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    [Stored]
    public Vec2 AnchorMin
    {
        get => anchorMin;
        set => SetLayoutValue(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    [Stored]
    public Vec2 AnchorMax
    {
        get => anchorMax;
        set => SetLayoutValue(ref anchorMax, value);
    }

    /// <summary>Sets both anchors to one point.</summary>
    public Vec2 Anchor
    {
        set
        {
            anchorMin = value;
            SetLayoutValue(ref anchorMax, value);
        }
    }

    /// <summary>The point that <see cref="AnchoredPosition"/> places and the node turns and scales about, as a fraction of the rectangle.</summary>
    [Stored]
    public Vec2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            pivot = value;
            Version++;
            dirty = true;
            Relayout();
        }
    }

    /// <summary>Size beyond the span of the anchors (the size itself when both anchors are one point).</summary>
    [Stored]
    public Vec2 SizeDelta
    {
        get => sizeDelta;
        set => SetLayoutValue(ref sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    [Stored]
    public Vec2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return anchoredPosition;
        }
        set
        {
            EnsureLayout();
            anchoredPosition = value;
            WriteLocal(Node.LocalPosition.Z);
        }
    }

    /// <summary><see cref="AnchoredPosition"/> with the node's local z.</summary>
    public Vec3 AnchoredPosition3D
    {
        get
        {
            EnsureLayout();
            return new Vec3(anchoredPosition, Node.LocalPosition.Z);
        }
        set
        {
            EnsureLayout();
            anchoredPosition = new Vec2(value.X, value.Y);
            WriteLocal(value.Z);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        EnsureLayout();
        var parentSize = layoutParent?.size ?? Vec2.Zero;
        var span = anchorMax - anchorMin;
        var next = sizeDelta;
        if (axis == Axis.Horizontal) next.X = value - parentSize.X * span.X;
        else next.Y = value - parentSize.Y * span.Y;
        SizeDelta = next;
    }

    // ---- derived geometry ---------------------------------------------------------------------

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vec2 Size
    {
        get
        {
            EnsureLayout();
            return size;
        }
    }

    /// <summary>The rectangle in its parent's local space (the parent's pivot is the origin), before this node's rotation and scale.</summary>
    public Rect RectInParent
    {
        get
        {
            EnsureLayout();
            return new Rect(anchorRef + anchoredPosition - pivot * size, size);
        }
    }

    /// <summary>
    /// Screen-space position of the pivot in canvas units from the lower-left corner (the node's world
    /// position). Setting it moves the rectangle there and updates its anchored position.
    /// </summary>
    public Vec3 Position
    {
        get
        {
            EnsureLayout();
            return Node.Position;
        }
        set
        {
            EnsureLayout();
            var parent = Node.Parent;
            var local = parent is null ? value : parent.InverseTransformPoint(value);
            if (isRoot) return;
            anchoredPosition = new Vec2(local.X, local.Y) - anchorRef;
            WriteLocal(local.Z);
        }
    }

    /// <summary>The pivot's position in screen pixels (lower-left origin), through the canvas above this node.</summary>
    public Vec2 ScreenPixelPosition
    {
        get
        {
            var p = Position;
            var canvas = Canvas;
            float scale = canvas?.Scale ?? 1f;
            return new Vec2(p.X, p.Y) * scale;
        }
    }

    /// <summary>The nearest canvas at or above this node; none outside a canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// The four corners in canvas units from the lower-left corner of the screen: lower left, upper
    /// left, upper right, lower right, with the node's rotation and scale (and its parents') applied.
    /// </summary>
    public void GetWorldCorners(Span<Vec3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorld;
        corners[0] = Vec3.Transform(new Vec3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vec3.Transform(new Vec3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vec3.Transform(new Vec3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vec3.Transform(new Vec3(r.XMax, r.YMin, 0f), m);
    }

    public Vec3[] GetWorldCorners()
    {
        var corners = new Vec3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The axis-aligned box around the rotated rectangle, in canvas units.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vec3> c = stackalloc Vec3[4];
            GetWorldCorners(c);
            return BoundsOf(c);
        }
    }

    /// <summary>True when a point in canvas units lies inside the rectangle as it stands (rotated and scaled).</summary>
    public bool ContainsCanvasPoint(Vec2 point)
    {
        Span<Vec3> c = stackalloc Vec3[4];
        GetWorldCorners(c);
        return ParallelogramContains(c, point);
    }

    /// <summary>
    /// The box around <paramref name="child"/> and every active rectangle below it (every one, hidden or not,
    /// with <paramref name="includeInactive"/>), in the local space of <paramref name="root"/>; an empty box
    /// at the origin when none counts.
    /// </summary>
    public static Rect CalculateRelativeBounds(UiRect root, UiRect child, bool includeInactive = false)
    {
        var toRoot = root.Node.WorldToLocal;
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        AccumulateBounds(child.Node, toRoot, includeInactive, ref min, ref max);
        return min.X > max.X ? new Rect(0, 0, 0, 0) : Rect.FromMinMax(min, max);
    }

    /// <summary>The box around this rectangle and every active rectangle below it, in canvas units.</summary>
    public Rect SubtreeWorldBounds()
    {
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        AccumulateBounds(Node, System.Numerics.Matrix4x4.Identity, false, ref min, ref max);
        return min.X > max.X ? new Rect(0, 0, 0, 0) : Rect.FromMinMax(min, max);
    }

    static void AccumulateBounds(Node node, System.Numerics.Matrix4x4 worldToTarget, bool includeInactive, ref Vec2 min, ref Vec2 max)
    {
        if (!includeInactive && !node.ActiveInHierarchy) return;
        var rect = node.GetComponent<UiRect>();
        if (rect is not null)
        {
            Span<Vec3> c = stackalloc Vec3[4];
            rect.GetWorldCorners(c);
            for (int i = 0; i < 4; i++)
            {
                var p = Vec3.Transform(c[i], worldToTarget);
                min = Vec2.Min(min, new Vec2(p.X, p.Y));
                max = Vec2.Max(max, new Vec2(p.X, p.Y));
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) AccumulateBounds(children[i], worldToTarget, includeInactive, ref min, ref max);
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vec3> c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Point in the parallelogram spanned by corners 0→3 and 0→1; false when it has no area.</summary>
    internal static bool ParallelogramContains(ReadOnlySpan<Vec3> c, Vec2 p)
    {
        var o = new Vec2(c[0].X, c[0].Y);
        var u = new Vec2(c[3].X, c[3].Y) - o;
        var v = new Vec2(c[1].X, c[1].Y) - o;
        float det = u.X * v.Y - u.Y * v.X;
        if (MathF.Abs(det) < 1e-9f) return false;
        var d = p - o;
        float a = (d.X * v.Y - d.Y * v.X) / det;
        float b = (u.X * d.Y - u.Y * d.X) / det;
        const float EDGE = 1e-5f;
        return a >= -EDGE && a <= 1f + EDGE && b >= -EDGE && b <= 1f + EDGE;
    }

    // ---- the layout itself --------------------------------------------------------------------

    void SetLayoutValue(ref Vec2 field, Vec2 value)
    {
        if (field == value) return;
        field = value;
        dirty = true;
        Relayout();
    }

    /// <summary>The canvas sets the size of its own rectangle, which is the root of the layout.</summary>
    internal void SetCanvasSize(Vec2 canvasSize)
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.Zero;
        sizeDelta = canvasSize;
        dirty = true;
        Relayout();
    }

    /// <summary>Lays this rectangle out again now, and its children after it.</summary>
    void Relayout()
    {
        if (IsDestroyed) return;
        int before = Version;
        EnsureLayout();
        if (Version != before) RelayoutChildren(Node);
    }

    static void RelayoutChildren(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rect = child.GetComponent<UiRect>();
            if (rect is null) continue;
            int before = rect.Version;
            rect.EnsureLayout();
            if (rect.Version != before) RelayoutChildren(child);
        }
    }

    UiRect? ParentRect()
    {
        var parent = Node.Parent;
        return parent?.GetComponent<UiRect>();
    }

    /// <summary>Brings the layout up to date with the parent, and picks up direct writes to the node's position.</summary>
    internal void EnsureLayout()
    {
        if (IsDestroyed) return;
        bool root = Node.GetComponent<Canvas>() is not null;
        var parent = root ? null : ParentRect();
        parent?.EnsureLayout();
        if (!dirty && laidOut && root == isRoot && parent == layoutParent && (parent is null || parent.Version == layoutParentVersion)
            && (!written || Node.LocalPosition == writtenLocal))
            return;
        Apply(parent, root);
    }

    void Apply(UiRect? parent, bool root)
    {
        var parentSize = parent?.size ?? Vec2.Zero;
        var parentMin = parent is null ? Vec2.Zero : -parent.pivot * parent.size;
        var span = anchorMax - anchorMin;
        var newSize = parentSize * span + sizeDelta;
        var newRef = parentMin + parentSize * (anchorMin + span * pivot);

        var local = Node.LocalPosition;
        bool parentChanged = laidOut && parent != layoutParent;
        if (written && !root && local != writtenLocal)
        {
            // Someone moved the node itself: keep that place. After a change of parent the place is
            // measured from the new parent's anchors.
            var reference = parentChanged ? newRef : anchorRef;
            anchoredPosition = new Vec2(local.X, local.Y) - reference;
        }

        if (newSize != size) Version++;
        size = newSize;
        anchorRef = newRef;
        layoutParent = parent;
        layoutParentVersion = parent?.Version ?? 0;
        isRoot = root;
        laidOut = true;
        dirty = false;

        if (root)
        {
            // The canvas rectangle's lower-left corner is the screen's.
            var target = new Vec3(pivot * size, 0f);
            if (Node.Position != target) Node.Position = target;
            if (Node.Rotation != Quat.Identity) Node.Rotation = Quat.Identity;
            written = false;
        }
        else
        {
            WriteLocal(local.Z);
        }
    }

    void WriteLocal(float z)
    {
        if (isRoot) return;
        var target = new Vec3(anchorRef + anchoredPosition, z);
        if (Node.LocalPosition != target) Node.LocalPosition = target;
        writtenLocal = target;
        written = true;
    }
}

public enum Axis
{
    Horizontal,
    Vertical,
}
