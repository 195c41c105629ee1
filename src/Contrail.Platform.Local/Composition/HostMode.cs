namespace Contrail.Platform.Local.Composition;

/// <summary>How the world is driven: by the window's real frames, or headless on a fixed step.</summary>
public enum HostMode
{
    /// <summary>A fixed-step world (headless runs, benchmarks): wall time moves with the world's clock.</summary>
    Headless,

    /// <summary>A window driven by real time: wall time is the machine's.</summary>
    Windowed,
}
