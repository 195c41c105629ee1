using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

/// <summary>
/// Lays out the canvases, routes the primary pointer to the top-most canvas that takes it, and
/// adds the interface to the draw list. Layout is recomputed once per frame (and again for
/// drawing, after the frame's scripts moved things).
/// </summary>
public sealed partial class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private bool _dirtyOrder = true;
    private int _layoutFrame = -1;
    private Selectable? _pressed;

    internal UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>The control under the pointer when it went down, until it is released.</summary>
    public Selectable? Pressed => _pressed;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        _dirtyOrder = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _dirtyOrder = true;
        _sorted.Remove(c);
    }
}
