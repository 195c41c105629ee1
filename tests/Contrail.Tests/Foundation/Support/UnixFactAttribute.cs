namespace Contrail.Tests.Foundation.Support;

/// <summary>A fact that drives /bin/sh, skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "This test drives /bin/sh, which Windows does not have.";
        }
    }
}
