using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Screens.Scaling;

/// <summary>
/// Keeps the full design width visible on screens narrower than the 9:16 design: cameras show more
/// height, canvases lean toward matching the width. It runs when it starts and after every scene
/// load, and adjusts each camera or canvas at most once; on a screen of the design aspect or wider
/// nothing is changed or recorded, so such objects are looked at again on the next pass.
/// </summary>
public sealed class ScreenScaler : Component
{
    public float aspectRatioOriginal = 0.5625f;

    private readonly List<GameObject> _listScaled = [];
    private bool _subscribed;

    static ScreenScaler()
    {
        WorldStatics.Register(static () => instance = null);
    }

    /// <summary>The one scaler of the process.</summary>
    public static ScreenScaler? instance { get; private set; }

    public void ScaleAll()
    {
        Log.Info("### Scale All");
        var cameras = new List<Camera>();
        var canvasScalers = new List<CanvasScaler>();
        foreach (var root in World.RootObjects.ToArray())
        {
            // Objects kept across scene loads are not part of the scene being scaled.
            if (root.IsDestroyed || root.SurvivesSceneLoad)
            {
                continue;
            }

            cameras.AddRange(root.GetComponentsInChildren<Camera>(includeInactive: true));
            canvasScalers.AddRange(root.GetComponentsInChildren<CanvasScaler>(includeInactive: true));
        }

        foreach (var camera in cameras)
        {
            if (camera.GetComponent<ScreenScalerIgnore>() is null)
            {
                ScaleCamera(camera);
            }
        }

        foreach (var canvasScaler in canvasScalers)
        {
            if (canvasScaler.GetComponent<ScreenScalerIgnore>() is null)
            {
                FitToAspectRatio(canvasScaler);
            }
        }
    }

    /// <summary>On a narrower screen, shows as much width as the design aspect showed at the camera's size.</summary>
    public void ScaleCamera(Camera camera)
    {
        if (isScaled(camera.GameObject))
        {
            return;
        }

        Log.Info("### SCale camera " + camera.GameObject.Name);
        var aspect = camera.Aspect;
        if (aspect >= aspectRatioOriginal)
        {
            return;
        }

        camera.OrthographicSize = camera.OrthographicSize * aspectRatioOriginal / aspect;
        _listScaled.Add(camera.GameObject);
    }

    /// <summary>On a narrower screen, moves the canvas's width-or-height match toward the width.</summary>
    public void FitToAspectRatio(CanvasScaler canvasScaler)
    {
        if (isScaled(canvasScaler.GameObject))
        {
            return;
        }

        Log.Info("### SCale canvasScaler " + canvasScaler.GameObject.Name);
        var mainCamera = World.Rendering.MainCamera;
        if (mainCamera is null)
        {
            return;
        }

        var aspect = mainCamera.Aspect;
        if (aspect >= aspectRatioOriginal)
        {
            return;
        }

        canvasScaler.MatchWidthOrHeight = aspect * canvasScaler.MatchWidthOrHeight / aspectRatioOriginal;
        _listScaled.Add(canvasScaler.GameObject);
    }

    /// <summary>Whether the object was adjusted already; entries whose object is gone are dropped on the way.</summary>
    public bool isScaled(GameObject obj)
    {
        for (var i = _listScaled.Count - 1; i >= 0; i--)
        {
            var entry = _listScaled[i];
            if (entry.IsAbsent())
            {
                _listScaled.RemoveAt(i);
                continue;
            }

            if (ReferenceEquals(entry, obj))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How many objects are recorded as adjusted (destroyed ones until the next check).</summary>
    public int ScaledCount => _listScaled.Count;

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        GameObject.KeepAcrossSceneLoads();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        World.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        ScaleAll();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            World.SceneLoaded -= OnSceneLoaded;
            _subscribed = false;
        }

        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void OnSceneLoaded(string sceneName) => ScaleAll();
}
