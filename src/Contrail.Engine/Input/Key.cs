/*
 * Names the keys InputState tracks; the arrows and W A S D also steer.
 */
namespace Contrail.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    /// <summary>
    /// Value zero, so default(Key) is None.
    /// </summary>
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    W,
    A,
    S,
    D,
    P,
    M,
    F1,
    F2,
    F3,
    F11,
}
