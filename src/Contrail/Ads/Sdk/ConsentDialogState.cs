namespace Contrail.Ads.Sdk;

/// <summary>Whether the network says a consent dialog applies to this user.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
