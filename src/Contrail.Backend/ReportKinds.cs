namespace Contrail.Backend;

/// <summary>
/// What a progress report is, told from what it carries: the game sends "type" = "fb_login" after a
/// social login, a score with an "amount" for a coin picked up, and a score alone at game over.
/// Anything else is "other". The kind is stored with the report when it arrives.
/// </summary>
internal static class ReportKinds
{
    public const string GameOver = "game_over";
    public const string Coin = "coin";
    public const string SocialLogin = "social_login";
    public const string Other = "other";

    public static readonly string[] All = [GameOver, Coin, SocialLogin, Other];

    /// <summary>The same rule in SQL over the stored pairs, for rows stored before the kind was.</summary>
    public const string FromPairsSql =
        """CASE WHEN pairs LIKE '%["type","fb_login"]%' THEN 'social_login' WHEN pairs LIKE '%["amount",%' THEN 'coin' WHEN score IS NOT NULL THEN 'game_over' ELSE 'other' END""";

    public static string Of(ProgressReport report)
    {
        var amount = false;
        foreach (var (name, value) in report.Pairs)
        {
            if (name == "type" && value == "fb_login")
            {
                return SocialLogin;
            }

            amount |= name == "amount";
        }

        return amount ? Coin : report.Score is not null ? GameOver : Other;
    }
}
