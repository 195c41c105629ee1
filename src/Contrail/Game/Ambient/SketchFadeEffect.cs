using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;

namespace Contrail.Game.Ambient;

/// <summary>
/// On the picture inside a trail piece: a dropped piece moves under the trail holder, stays for
/// <see cref="fadeTimer"/> seconds, fades out over one second and is removed. The source piece
/// that still rides inside a missile is left alone.
/// </summary>
public sealed class SketchFadeEffect : Component
{
    public const float FADE_SECONDS = 1f;

    public SpriteRenderer? sprite;

    /// <summary>How long a piece stays before it fades.</summary>
    public float fadeTimer = 5f;

    protected override void Start()
    {
        if (Transform.Root.GameObject.Name.Contains("Missile", StringComparison.Ordinal))
        {
            return;
        }

        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        var piece = Transform.Parent ?? Transform;
        if (SketchLinesContainer.instance.IsAlive())
        {
            piece.SetParent(SketchLinesContainer.instance.Transform, worldPositionStays: true);
        }

        if (sprite.IsAlive())
        {
            sprite.Color = new Color(1f, 1f, 1f, 1f);
        }

        yield return new WaitForSeconds(fadeTimer);

        var start = sprite.IsAlive() ? sprite.Color : Color.White;
        var end = start.WithAlpha(0f);
        var progress = 0f;
        while (progress < 1f)
        {
            progress += Time.DeltaTime / FADE_SECONDS;
            if (sprite.IsAlive())
            {
                sprite.Color = Color.Lerp(start, end, progress);
            }

            yield return WaitForEndOfFrame.Instance;
        }

        Destroy(piece.GameObject);
    }
}
