namespace Contrail.Prompts.NativePopups;

/// <summary>One button of a custom native dialog: its text and what pressing it does (may be none).</summary>
public sealed record NativePopupAction(string buttonText, Action? action = null);
