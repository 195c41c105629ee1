using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Effects;

/// <summary>Makes an explosion puff swell and fade over its short life; the effect's own timer removes it.</summary>
public sealed class PuffAnimation : Component
{
    public SpriteRenderer? sprite;
    public float duration = 0.8f;
    public float startScale = 0.5f;
    public float endScale = 1.4f;

    private float _age;
    private Vector3 _baseScale = Vector3.One;

    protected override void Start()
    {
        _baseScale = Transform.LocalScale;
        Apply(0f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Apply(duration <= 0f ? 1f : Mathf.Clamp01(_age / duration));
    }

    private void Apply(float t)
    {
        // Fast swell, slow fade: the flash is brightest while it is still small.
        var grow = 1f - ((1f - t) * (1f - t));
        Transform.LocalScale = _baseScale * Mathf.Lerp(startScale, endScale, grow);
        if (sprite.IsAlive())
        {
            sprite.Color = sprite.Color with { A = 1f - (t * t) };
        }
    }
}
