using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Raylib_cs;

namespace Contrail.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad to the world, once a frame before
/// the world steps. Positions are flipped to the engine's bottom-left origin here.
/// </summary>
public sealed class RaylibInput
{
    public const float StickDeadzone = 0.15f;

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F11, Key.F11),
    ];

    // Two keys (the two Enter keys) may feed one engine key: it is held while either is.
    private readonly Dictionary<Key, bool> _held = [];

    /// <summary>Reads the devices and feeds <paramref name="world"/>'s input; <paramref name="screenHeight"/> is the height the world draws to.</summary>
    public void Feed(World world, int screenHeight)
    {
        var input = world.Input;
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.FeedPointer(FlipY(Raylib.GetTouchPosition(0), screenHeight), held: true);
        }
        else
        {
            // A click shorter than a frame still shows as pressed for the frame that sees it.
            var held = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.FeedPointer(FlipY(Raylib.GetMousePosition(), screenHeight), held);
        }

        _held.Clear();
        foreach (var (rayKey, key) in Keys)
        {
            var down = Raylib.IsKeyDown(rayKey) || Raylib.IsKeyPressed(rayKey);
            _held[key] = (_held.TryGetValue(key, out var other) && other) || down;
        }

        // The wheel over a panel (as laid out last frame) scrolls it as the arrow keys do; over the
        // open sky it does nothing, so it never steers the plane.
        var wheelMove = Raylib.GetMouseWheelMove();
        var wheel = wheelMove == 0f ? Key.None : WheelKey(wheelMove, world.Ui.HitTest(FlipY(Raylib.GetMousePosition(), screenHeight)) is not null);
        if (wheel != Key.None)
        {
            _held[wheel] = true;
        }

        foreach (var (key, down) in _held)
        {
            input.FeedKey(key, down);
        }

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib's stick y grows downwards; the engine's grows upwards.
            stick = ApplyDeadzone(new Vector2(
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        }

        input.FeedStick(stick);
    }

    /// <summary>The arrow key one frame of wheel movement presses: up for a turn away from the player, none off the interface.</summary>
    public static Key WheelKey(float wheelMove, bool pointerOverUi) =>
        !pointerOverUi || wheelMove == 0f ? Key.None : wheelMove > 0f ? Key.Up : Key.Down;

    /// <summary>
    /// A radial dead zone: inside <see cref="StickDeadzone"/> the stick reads zero, and beyond it
    /// the travel is stretched back to 0..1, so small tilts steer gently instead of jumping.
    /// </summary>
    public static Vector2 ApplyDeadzone(Vector2 raw)
    {
        var length = raw.Length();
        if (!(length > StickDeadzone))
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - StickDeadzone) / (1f - StickDeadzone));
        return raw / length * scaled;
    }

    private static Vector2 FlipY(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}
