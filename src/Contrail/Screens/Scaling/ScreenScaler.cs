using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Screens.Scaling;

/// <summary>
/// Keeps the full design width visible on screens narrower than the 9:16 design: cameras show more
/// height, canvases lean toward matching the width. It runs when it starts, after every scene
/// load and when the screen changes size, and adjusts each camera or canvas at most once per
/// screen size; on a screen of the design aspect or wider nothing is changed or recorded, so such
/// objects are looked at again on the next pass. A new screen size first gives every adjusted
/// object its value back and then scales again, so a window made narrower shows more sky and one
/// made wider goes back to the design.
/// </summary>
public sealed class ScreenScaler : Component
{
    public float aspectRatioOriginal = 0.5625f;

    private readonly List<GameObject> _listScaled = [];

    // Each adjustment's value before and after, so a new screen size can undo it first.
    private readonly Dictionary<Camera, (float Before, float After)> _cameraSizes = [];
    private readonly Dictionary<CanvasScaler, (float Before, float After)> _canvasMatches = [];
    private bool _subscribed;
    private int _screenVersion;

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

        var before = camera.OrthographicSize;
        camera.OrthographicSize = before * aspectRatioOriginal / aspect;
        _cameraSizes[camera] = (before, camera.OrthographicSize);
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

        var before = canvasScaler.MatchWidthOrHeight;
        canvasScaler.MatchWidthOrHeight = aspect * before / aspectRatioOriginal;
        _canvasMatches[canvasScaler] = (before, canvasScaler.MatchWidthOrHeight);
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
        _screenVersion = World.Screen.Version;
        ScaleAll();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this) || World.Screen.Version == _screenVersion)
        {
            return;
        }

        _screenVersion = World.Screen.Version;
        Unscale();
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

    // A value someone else changed since our adjustment is theirs now, and stays.
    private void Unscale()
    {
        foreach (var (camera, (before, after)) in _cameraSizes)
        {
            if (camera.IsAlive() && camera.OrthographicSize == after)
            {
                camera.OrthographicSize = before;
            }
        }

        foreach (var (canvasScaler, (before, after)) in _canvasMatches)
        {
            if (canvasScaler.IsAlive() && canvasScaler.MatchWidthOrHeight == after)
            {
                canvasScaler.MatchWidthOrHeight = before;
            }
        }

        _cameraSizes.Clear();
        _canvasMatches.Clear();
        _listScaled.Clear();
    }
}
