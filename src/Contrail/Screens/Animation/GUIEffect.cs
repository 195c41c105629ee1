using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;

namespace Contrail.Screens.Animation;

/// <summary>
/// The base of the scale effects a <see cref="GUIElement"/> plays. While <see cref="isExecuting"/>
/// the per-frame step runs <see cref="EffectUpdate"/>; turning the effect off (its component or its
/// object) always returns it to idle.
/// </summary>
public class GUIEffect : Component
{
    public float secondsToWaitToStart;

    private RectTransform? _rect;
    private bool _isExecuting;
    private bool _isFinished;

    public virtual RectTransform? rect
    {
        get => _rect;
        set => _rect = value;
    }

    public virtual bool isExecuting
    {
        get => _isExecuting;
        set => _isExecuting = value;
    }

    public virtual bool isFinished
    {
        get => _isFinished;
        set => _isFinished = value;
    }

    public virtual void Initialize() => rect = getRect();

    public virtual void EffectUpdate()
    {
    }

    /// <summary>The routine that starts the effect. Base: wait <see cref="secondsToWaitToStart"/>, then run <see cref="effect"/> to its end.</summary>
    public virtual IEnumerator startEffect()
    {
        yield return new WaitForSeconds(secondsToWaitToStart);
        yield return effect();
    }

    public virtual void reset()
    {
    }

    public virtual IEnumerator effect()
    {
        yield return null;
    }

    public virtual RectTransform? getRect() => GetComponent<RectTransform>();

    protected override void Awake() => Initialize();

    protected override void Update()
    {
        if (isExecuting)
        {
            EffectUpdate();
        }
    }

    protected override void OnDisable() => isExecuting = false;
}
