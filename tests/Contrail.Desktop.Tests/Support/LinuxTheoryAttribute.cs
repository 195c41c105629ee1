namespace Contrail.Desktop.Tests.Support;

/// <summary>A table of cases that needs Linux (its signals, its X11 window layer); reported as skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only the Linux build is driven this way.";
        }
    }
}
