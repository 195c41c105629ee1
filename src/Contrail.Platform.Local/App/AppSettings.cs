using System.ComponentModel.DataAnnotations;

namespace Contrail.Platform.Local.App;

/// <summary>The section "App" of the settings: who the application is.</summary>
public sealed record AppSettings
{
    [Required(AllowEmptyStrings = false, ErrorMessage = "The setting \"App:PackageIdentifier\" must not be empty.")]
    public string PackageIdentifier { get; set; } = "games.marrowlight.contrail";

    public string CompanyName { get; set; } = "Marrowlight";

    /// <summary>The store's public web page of an app; "?id=" and the package identifier follow.</summary>
    public string StorePage { get; set; } = "https://play.google.com/store/apps/details";
}
