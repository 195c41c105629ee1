using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.UI;

/// <summary>A control the pointer can press: it tints its target graphic while pressed or switched off.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; internal set; }

    /// <summary>The pointer was pressed and released on this control.</summary>
    internal abstract void Click();
}
