using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;

namespace Contrail.Screens.Animation;

/// <summary>
/// An animated widget: after <see cref="secondsToWaitToStart"/> it plays its spawn effects one
/// after another (each ends one frame after it starts, so scale effects overlap), and on
/// <see cref="disappear"/> starts all its disappear effects at once.
/// </summary>
public sealed class GUIElement : Component
{
    public float secondsToWaitToStart;
    public List<GUIEffect> spawnEffects = [];
    public List<GUIEffect> disappearEffects = [];
    public float originalAlpha = 1f;

    /// <summary>The element's drawing component, whose alpha <see cref="disappear"/> sets.</summary>
    public Graphic? canvasRenderer;

    public IEnumerator spawn()
    {
        canvasRenderer = GetComponent<Graphic>();
        yield return new WaitForSeconds(secondsToWaitToStart);
        foreach (var effect in spawnEffects.ToArray())
        {
            if (!effect.IsAlive())
            {
                continue;
            }

            effect.Initialize();
            yield return effect.startEffect();
        }
    }

    public void disappear()
    {
        if (disappearEffects.Count == 0)
        {
            if (canvasRenderer.IsAlive())
            {
                canvasRenderer.Color = canvasRenderer.Color.WithAlpha(0f);
            }
        }

        foreach (var effect in disappearEffects.ToArray())
        {
            if (effect.IsAlive())
            {
                StartCoroutine(effect.startEffect());
            }
        }
    }

    protected override void Awake()
    {
        canvasRenderer = GetComponent<Graphic>();
        originalAlpha = canvasRenderer?.Color.A ?? 1f;
    }

    protected override void OnDisable()
    {
        foreach (var effect in spawnEffects)
        {
            if (effect.IsAlive())
            {
                effect.reset();
            }
        }

        foreach (var effect in disappearEffects)
        {
            if (effect.IsAlive())
            {
                effect.reset();
            }
        }
    }
}
