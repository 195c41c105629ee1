using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.Rendering;

/// <summary>
/// Draws a picture as a flat quad in the object's own X/Y plane (turn the object 90 degrees about
/// X to lay it on the ground). Enabled sprites sit in the culling index; moving one re-files it.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private readonly Action _onMoved;
    private Sprite? _sprite;
    private Vector2? _size;
    private bool _moveHooked;

    public SpriteRenderer()
    {
        _onMoved = OnMoved;
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            OnMoved();
        }
    }

    /// <summary>Size in world units at scale 1; the picture's own size when not set, 1 by 1 without a picture.</summary>
    public Vector2 Size
    {
        get => _size ?? _sprite?.WorldSize ?? Vector2.One;
        set
        {
            _size = value;
            OnMoved();
        }
    }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    /// <summary>Higher orders draw on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>0..31; a camera draws the layers in its culling mask.</summary>
    public int Layer { get; set; }

    /// <summary>True when the last culling pass found the sprite in view of at least one camera.</summary>
    public bool IsVisible => VisibleStamp != 0 && VisibleStamp == World.Rendering.CullStamp;

    /// <summary>The sprite's extent on the world's XZ plane.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (BoundsDirty)
            {
                CachedBounds = ComputeBounds();
                BoundsDirty = false;
            }

            return CachedBounds;
        }
    }

    internal int VisibleStamp { get; set; }

    internal int QueryStamp { get; set; }

    internal int GridSlot { get; set; } = -1;

    internal bool MovedFlag { get; set; }

    internal bool InIndex { get; set; }

    internal bool Oversize { get; set; }

    internal CellRange Cells { get; set; }

    internal Bounds2D CachedBounds { get; private set; }

    internal bool BoundsDirty { get; private set; } = true;

    /// <summary>The quad's centre in the world and its two edge vectors (full width and height).</summary>
    internal (Vector3 Center, Vector3 Right, Vector3 Up) WorldQuad()
    {
        var size = Size;
        var pivot = _sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var t = Transform;
        var center = t.TransformPoint(new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0f));
        var scale = t.LossyScale;
        var right = t.Right * (size.X * scale.X);
        var up = t.Up * (size.Y * scale.Y);
        return (center, right, up);
    }

    /// <summary>A copy of a live sprite starts outside the culling index: the original's index state is not the copy's.</summary>
    protected internal override void OnCloned(Component original)
    {
        _moveHooked = false;
        VisibleStamp = 0;
        QueryStamp = 0;
        MovedFlag = false;
        InIndex = false;
        GridSlot = -1;
        Oversize = false;
        Cells = default;
        BoundsDirty = true;
    }

    protected override void OnEnable()
    {
        if (!_moveHooked)
        {
            Transform.Moved += _onMoved;
            _moveHooked = true;
        }

        BoundsDirty = true;
        World.Rendering.AddSprite(this);
    }

    protected override void OnDisable() => World.Rendering.RemoveSprite(this);

    protected override void OnDestroy()
    {
        if (_moveHooked)
        {
            Transform.Moved -= _onMoved;
            _moveHooked = false;
        }
    }

    private void OnMoved()
    {
        BoundsDirty = true;
        if (InIndex && !MovedFlag)
        {
            MovedFlag = true;
            World.Rendering.SpriteMoved(this);
        }
    }

    private Bounds2D ComputeBounds()
    {
        var (c, r, u) = WorldQuad();
        var hx = (MathF.Abs(r.X) + MathF.Abs(u.X)) * 0.5f;
        var hz = (MathF.Abs(r.Z) + MathF.Abs(u.Z)) * 0.5f;
        return new Bounds2D(c.X - hx, c.Z - hz, c.X + hx, c.Z + hz);
    }
}
