using Contrail.Engine.Core;

namespace Contrail.Screens.Shop;

/// <summary>
/// Pointer drag and glide of the carousel, in screen pixels along x. A drag sets the glide
/// velocity to the last frame's movement; released, the velocity decays by 3 pixels each frame
/// (not scaled by time) and snaps to 0 once it rounds below 5.
/// </summary>
public sealed class ScrollHandler : Component
{
    public const float DECAY_PER_FRAME = 3f;
    public const float STOP_BELOW = 5f;

    public float previousMousePosition;
    public float newMousePosition;

    /// <summary>Pointer x movement during the last frame of a drag.</summary>
    public float positionVariation;

    public bool isScrolling;

    /// <summary>Glide velocity in pixels per frame.</summary>
    public float scrollPower;

    static ScrollHandler()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ScrollHandler? instance { get; private set; }

    /// <summary>One frame of glide decay. Rounding is to the nearest integer with halves to even.</summary>
    public static float Decay(float scrollPower)
    {
        if (scrollPower > 0f)
        {
            scrollPower -= DECAY_PER_FRAME;
            if (MathF.Round(scrollPower, MidpointRounding.ToEven) < STOP_BELOW)
            {
                scrollPower = 0f;
            }
        }
        else if (scrollPower < 0f)
        {
            scrollPower += DECAY_PER_FRAME;
            if (MathF.Round(scrollPower, MidpointRounding.ToEven) > -STOP_BELOW)
            {
                scrollPower = 0f;
            }
        }

        return scrollPower;
    }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        scrollPower = Decay(scrollPower);
        var input = World.Input;
        if (input.PointerHeld)
        {
            var x = input.PointerPosition.X;
            newMousePosition = x;
            if (isScrolling)
            {
                positionVariation = x - previousMousePosition;
                scrollPower = positionVariation;
            }

            previousMousePosition = x;
            isScrolling = true;
        }
        else
        {
            isScrolling = false;
        }
    }

    // The carousel keeps stepping while the shop is closed and the pointer then steers the plane:
    // motion left over from the last drag must not carry the hidden row along with the joystick.
    protected override void OnDisable()
    {
        isScrolling = false;
        positionVariation = 0f;
        scrollPower = 0f;
    }
}
