namespace Contrail.Engine.UI;

/// <summary>Calls its listeners when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override void Click() => OnClick.Invoke();
}
