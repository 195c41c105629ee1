using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Screens.Shop;

/// <summary>The camera that draws the carousel; it is switched on only while the shop is open.</summary>
public sealed class ShopCamera : Component
{
    /// <summary>Distance from the camera, along its view, at which the carousel's centre is taken.</summary>
    public float nearClipPlane = 0.3f;

    public Camera? currentCamera;

    static ShopCamera()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ShopCamera? instance { get; private set; }

    public void CameraActive(bool value)
    {
        if (currentCamera.IsAlive())
        {
            currentCamera.Enabled = value;
        }
    }

    protected override void Awake()
    {
        instance = this;
        currentCamera = GetComponent<Camera>();
    }
}
