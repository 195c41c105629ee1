namespace Contrail.Desktop.Audio;

/// <summary>
/// Looks for a sound output before the device is opened. Opening it where there is none makes the
/// audio library try every backend, and ALSA writes some thirty lines to standard error on the
/// way; a machine without a sound server or card is told apart here instead, from what the
/// system shows: the PulseAudio and PipeWire sockets, the kernel's list of sound cards, and an
/// ALSA configuration that may name a device of its own.
/// </summary>
internal static class SoundDeviceProbe
{
    public const string CardsFile = "/proc/asound/cards";

    /// <summary>Null when there may be an output (or the platform needs no probe); else why there is none.</summary>
    public static string? WhyNoDevice() =>
        OperatingSystem.IsLinux() ? WhyNoDevice(Environment.GetEnvironmentVariable, File.Exists, ReadOrNull) : null;

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="exists">Whether a file (a socket included) is there.</param>
    /// <param name="read">A file's text, or null when it cannot be read.</param>
    internal static string? WhyNoDevice(Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> read)
    {
        // A server named outright may be on another machine: only opening it tells.
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return null;
        }

        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return null;
        }

        var cards = read(CardsFile);
        if (cards is not null && cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // A configuration may route ALSA to a plugin or a network device that no list shows.
        var home = environment("HOME");
        if (exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && exists(Path.Combine(home, ".asoundrc"))))
        {
            return null;
        }

        return "no sound card is listed in " + CardsFile + " and no PulseAudio or PipeWire server is running.";
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
