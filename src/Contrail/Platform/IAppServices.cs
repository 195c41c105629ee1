namespace Contrail.Platform;

/// <summary>
/// What the application itself offers the system: who it is (package identifier, company name), a way
/// to end it, and the platform's own usage-statistics collection, which follows the analytics consent.
/// </summary>
public interface IAppServices
{
    /// <summary>The application's package identifier, as the store knows it (for example "com.example.game").</summary>
    string PackageIdentifier { get; }

    /// <summary>The company name the application is published under.</summary>
    string CompanyName { get; }

    /// <summary>
    /// The store's public web page of an app, to which "?id=" and a package identifier are added
    /// (empty: no store page can be opened).
    /// </summary>
    string StorePage { get; }

    /// <summary>
    /// Whether the platform's own usage statistics (device statistics and event collection) are on.
    /// Setting it is how the analytics consent reaches the platform.
    /// </summary>
    bool UsageStatisticsEnabled { get; set; }

    /// <summary>
    /// Ends the application in order: the current frame finishes, the game hears it quits and the
    /// preference store reaches the disk. Returns at once; the end comes after the frame.
    /// </summary>
    void Quit();
}
