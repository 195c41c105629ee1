namespace Contrail.Content;

/// <summary>
/// Sprite layers of the scene. The main camera draws only the play field; the joystick (far off
/// the field) is drawn by its own camera. The shop carousel keeps to a layer of its own (8), so
/// the joystick takes another.
/// </summary>
public static class SceneLayers
{
    /// <summary>Clouds, the plane, items, trails, explosions and indicators.</summary>
    public const int PLAY_FIELD = 0;

    /// <summary>The joystick's base and knob.</summary>
    public const int JOYSTICK = 10;

    public static int Mask(int layer) => 1 << layer;
}
