namespace Contrail.Consent;

/// <summary>The consent document: an object whose member "data" lists the texts. Other members are ignored.</summary>
public sealed class GdprData
{
    public List<GdprTextItem>? data { get; set; }
}
