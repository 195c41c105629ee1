namespace Contrail.Tests.Foundation.Support;

/// <summary>A fact that needs the openssl command line tool, skipped when it is not on PATH.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute()
    {
        if (ExternalProgram.FindOnPath("openssl") is null)
        {
            Skip = "openssl is not on PATH, so there is no peer to check the cipher format against.";
        }
    }
}
