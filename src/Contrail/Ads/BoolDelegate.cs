namespace Contrail.Ads;

/// <summary>An ads-allowed checker.</summary>
public delegate bool BoolDelegate();
