using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

/// <summary>Fades and gates everything below it: alpha multiplies down the tree, and input can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Buttons and toggles below react only while this is on.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: the pointer passes through this group to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
