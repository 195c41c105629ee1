using System.Numerics;

namespace Contrail.Engine.Input;

/// <summary>
/// Pointer and keyboard state as the frame sees it. The host (or a test) feeds raw state at any
/// time; the input pass of each frame takes a snapshot, so every reader in a frame sees the same
/// values. Positions are in screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _rawHeld = [];
    private readonly HashSet<Key> _rawPressed = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly HashSet<Key> _previous = [];
    private Vector2 _rawPointer;
    private bool _rawPointerHeld;
    private bool _rawPointerPressed;
    private bool _rawPointerReleased;
    private Vector2 _rawStick;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>The primary pointer (first touch or left mouse button) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>True when the interface took this frame's pointer press; world input should ignore it.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>A gamepad stick or the arrow keys, each axis in -1..1, y up.</summary>
    public Vector2 Stick { get; private set; }

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// The direction to steer by stick or keys, each axis in -1..1, y up: the stick when it is
    /// pushed, else the arrow keys or W A S D (diagonals kept at length 1).
    /// </summary>
    public Vector2 SteeringAxis
    {
        get
        {
            if (Stick != Vector2.Zero)
            {
                return Stick;
            }

            var x = (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
            var y = (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
            var v = new Vector2(x, y);
            return v == Vector2.Zero ? v : Vector2.Normalize(v);
        }
    }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public void FeedPointer(Vector2 position, bool held)
    {
        if (held && !_rawPointerHeld)
        {
            _rawPointerPressed = true;
        }

        if (!held && _rawPointerHeld)
        {
            _rawPointerReleased = true;
        }

        _rawPointer = position;
        _rawPointerHeld = held;
    }

    public void MovePointer(Vector2 position) => _rawPointer = position;

    public void PressPointer(Vector2 position) => FeedPointer(position, true);

    public void ReleasePointer(Vector2 position) => FeedPointer(position, false);

    public void FeedKey(Key key, bool held)
    {
        if (held)
        {
            if (_rawHeld.Add(key))
            {
                _rawPressed.Add(key);
            }
        }
        else
        {
            _rawHeld.Remove(key);
        }
    }

    public void FeedStick(Vector2 value) => _rawStick = Vector2.Clamp(value, -Vector2.One, Vector2.One);

    internal void BeginFrame()
    {
        var previousPosition = PointerPosition;
        PointerPosition = _rawPointer;
        PointerDelta = PointerPosition - previousPosition;
        PointerDown = _rawPointerPressed;
        PointerUp = _rawPointerReleased;

        // A press and release between two frames still reads as held for the frame that sees the press.
        PointerHeld = _rawPointerHeld || _rawPointerPressed;
        _rawPointerPressed = false;
        _rawPointerReleased = false;
        PointerOverUi = false;

        _down.Clear();
        _up.Clear();
        foreach (var k in _rawPressed)
        {
            _down.Add(k);
        }

        _held.Clear();
        foreach (var k in _rawHeld)
        {
            _held.Add(k);
        }

        foreach (var k in _rawPressed)
        {
            _held.Add(k);
        }

        foreach (var k in _previous)
        {
            if (!_held.Contains(k))
            {
                _up.Add(k);
            }
        }

        _previous.Clear();
        foreach (var k in _held)
        {
            _previous.Add(k);
        }

        _rawPressed.Clear();
        Stick = _rawStick;
    }
}
