using System.Numerics;

namespace Contrail.Engine.Rendering;

/// <summary>
/// How one copy in a <see cref="SpriteField"/> looks: what a lone sprite object would carry in its
/// renderer and its own scale.
/// </summary>
public sealed record SpriteLook(Sprite? Sprite, Vector2 Size, Color Color, int SortingOrder, int Layer, bool FlipX, Vector3 Scale)
{
    /// <summary>The look of a renderer as it is now, with its object's own scale.</summary>
    public static SpriteLook Of(SpriteRenderer renderer) =>
        new(renderer.Sprite, renderer.Size, renderer.Color, renderer.SortingOrder, renderer.Layer, renderer.FlipX, renderer.Transform.LocalScale);

    internal Vector2 Pivot => Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
}
