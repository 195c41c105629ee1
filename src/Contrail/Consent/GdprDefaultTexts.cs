using Contrail.Shared;

namespace Contrail.Consent;

/// <summary>The consent document shown when the downloaded one cannot be read: the maker's built-in texts.</summary>
internal static class GdprDefaultTexts
{
    public static GdprData Create(string contactEmail) => new()
    {
        data =
        [
            new GdprTextItem { name = "main_text", text = BuiltInConsentTexts.MainText(contactEmail) },
            new GdprTextItem { name = "analytics_text", text = BuiltInConsentTexts.AnalyticsText },
            new GdprTextItem { name = "ads_text", text = BuiltInConsentTexts.AdsText },
            new GdprTextItem { name = "links_to_partners", text = BuiltInConsentTexts.LinksToPartners() },
        ],
    };
}
