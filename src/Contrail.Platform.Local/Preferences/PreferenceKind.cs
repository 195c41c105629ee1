namespace Contrail.Platform.Local.Preferences;

/// <summary>The three value types the store holds.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    String,
}
