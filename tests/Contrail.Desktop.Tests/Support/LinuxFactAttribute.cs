namespace Contrail.Desktop.Tests.Support;

/// <summary>A fact about the Linux build of the window layer (X11 through Raylib); reported as skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only the Linux build opens its window through X11.";
        }
    }
}
