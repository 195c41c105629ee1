using Contrail.Engine.Core;
using Contrail.Game.Flow;

namespace Contrail.Game.Flight;

/// <summary>Shows the joystick exactly while a run is in progress and tells the plane where its centre and knob are.</summary>
public sealed class Controller : Component
{
    public GameObject? MainController;
    public Transform? center;
    public Transform? stick;

    static Controller()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static Controller? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        Time.TargetFrameRate = 60;
    }

    protected override void Update()
    {
        if (MainController.IsAbsent() || GameManager.instance.IsAbsent())
        {
            return;
        }

        var inRun = GameManager.instance.gameState == GameState.game;
        if (MainController.ActiveSelf && !inRun)
        {
            MainController.SetActive(false);
        }
        else if (!MainController.ActiveSelf && inRun)
        {
            MainController.SetActive(true);
        }
    }
}
