namespace Contrail.Consent;

/// <summary>One text of the consent document: its key and its content.</summary>
public sealed class GdprTextItem
{
    public string? name { get; set; }

    public string? text { get; set; }
}
