using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;

namespace Contrail.Engine.Rendering;

/// <summary>
/// An orthographic camera. It looks along its forward axis; its right and up axes are the
/// screen's x and y. Screen points are in pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: sprites on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.49f, 0.75f, 0.93f);

    /// <summary>The part of the screen this camera draws to, in 0..1 (x, y from the bottom left, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The game's main camera, as <see cref="RenderPass.MainCamera"/> finds it.</summary>
    public bool IsMain { get; set; }

    public float PixelWidth => MathF.Max(1f, Viewport.Z * World.Screen.Width);

    public float PixelHeight => MathF.Max(1f, Viewport.W * World.Screen.Height);

    /// <summary>Width divided by height of what the camera draws.</summary>
    public float Aspect => PixelWidth / PixelHeight;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var rel = world - t.Position;
        var rot = t.Rotation;
        var right = Rotations.Rotate(rot, Vector3.UnitX);
        var up = Rotations.Rotate(rot, Vector3.UnitY);
        var forward = Rotations.Rotate(rot, Vector3.UnitZ);
        var halfH = _orthographicSize;
        var halfW = _orthographicSize * Aspect;
        var nx = Vector3.Dot(rel, right) / halfW;
        var ny = Vector3.Dot(rel, up) / halfH;
        var x = (Viewport.X * World.Screen.Width) + ((nx + 1f) * 0.5f * PixelWidth);
        var y = (Viewport.Y * World.Screen.Height) + ((ny + 1f) * 0.5f * PixelHeight);
        return new Vector3(x, y, Vector3.Dot(rel, forward));
    }

    /// <summary>The world point under a screen point; z is the distance along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = Transform;
        var rot = t.Rotation;
        var right = Rotations.Rotate(rot, Vector3.UnitX);
        var up = Rotations.Rotate(rot, Vector3.UnitY);
        var forward = Rotations.Rotate(rot, Vector3.UnitZ);
        var nx = (((screen.X - (Viewport.X * World.Screen.Width)) / PixelWidth) * 2f) - 1f;
        var ny = (((screen.Y - (Viewport.Y * World.Screen.Height)) / PixelHeight) * 2f) - 1f;
        return t.Position + (right * (nx * _orthographicSize * Aspect)) + (up * (ny * _orthographicSize)) + (forward * screen.Z);
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => (_orthographicSize * 2f) / PixelHeight;

    /// <summary>What the camera sees, on the world's XZ plane.</summary>
    public Bounds2D ViewBounds()
    {
        var t = Transform;
        var rot = t.Rotation;
        var right = Rotations.Rotate(rot, Vector3.UnitX) * (_orthographicSize * Aspect);
        var up = Rotations.Rotate(rot, Vector3.UnitY) * _orthographicSize;
        var c = t.Position;
        var hx = MathF.Abs(right.X) + MathF.Abs(up.X);
        var hz = MathF.Abs(right.Z) + MathF.Abs(up.Z);
        return new Bounds2D(c.X - hx, c.Z - hz, c.X + hx, c.Z + hz);
    }

    /// <summary>Whether a sprite on this layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    protected override void OnEnable() => World.Rendering.AddCamera(this);

    protected override void OnDisable() => World.Rendering.RemoveCamera(this);
}
