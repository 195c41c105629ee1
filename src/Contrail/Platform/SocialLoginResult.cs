namespace Contrail.Platform;

/// <summary>
/// The answer to a login: an access token when it succeeded; none when the player cancelled or an
/// error (<see cref="Error"/>) stopped it. The token is a credential: never log or store it.
/// </summary>
public sealed record SocialLoginResult(string? AccessToken, bool Cancelled, string? Error)
{
    public static SocialLoginResult LoggedIn(string accessToken) => new(accessToken, false, null);

    public static SocialLoginResult Cancel() => new(null, true, null);

    public static SocialLoginResult Failed(string error) => new(null, false, error);

    public bool HasToken => !string.IsNullOrEmpty(AccessToken);

    /// <summary>Keeps the token out of any text made from a result.</summary>
    public override string ToString() =>
        HasToken ? "logged in" : Cancelled ? "cancelled" : "failed: " + (Error ?? "unknown error");
}
