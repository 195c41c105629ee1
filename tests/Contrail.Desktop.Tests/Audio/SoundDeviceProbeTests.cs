/*
 * Checks when SoundDeviceProbe gives a reason for having no sound output, using described machines
 * instead of the real one. Each case is turned into three lookups, for a variable, for a file's
 * existence and for a file's text, which are handed to WhyNoDevice. A null result means that there
 * may be an output.
 */
using Contrail.Desktop.Audio;

namespace Contrail.Desktop.Tests.Audio;

public sealed class SoundDeviceProbeTests
{
    private const string NoCards = "--- no soundcards ---\n";
    private const string OneCard = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n";

    /// <summary>A machine: its environment (NAME=value, space-separated), the files it has, and its list of cards (null: no such file).</summary>
    [Theory]
    [InlineData("", "", null, false)]
    [InlineData("", "", NoCards, false)]
    [InlineData("", "", "", false)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "", NoCards, false)]
    [InlineData("", "", OneCard, true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native", null, true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pipewire-0", NoCards, true)]
    [InlineData("", "/run/user/1000/pulse/native", null, false)] // a socket of another session's folder
    [InlineData("PULSE_SERVER=tcp:10.0.0.2", "", null, true)]
    [InlineData("HOME=/home/ann", "/home/ann/.asoundrc", null, true)]
    [InlineData("", "/etc/asound.conf", NoCards, true)]
    public void A_sound_output_is_looked_for_in_the_sound_servers_sockets_the_card_list_and_the_alsa_configuration(
        string environment, string files, string? cards, bool mayHaveOutput)
    {
        // "HOME=/home/ann" becomes the key HOME and the value /home/ann, cut at the first equals
        // sign. An empty string gives no entries.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(v => v[..v.IndexOf('=')], v => v[(v.IndexOf('=') + 1)..]);
        var present = files.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        // Any path but the card list reads as null, the same as a file that does not exist.
        var why = SoundDeviceProbe.WhyNoDevice(
            name => variables.GetValueOrDefault(name),
            present.Contains,
            path => path == SoundDeviceProbe.CardsFile ? cards : null);

        Assert.Equal(mayHaveOutput, why is null);
        if (why is not null)
        {
            // The reason must name the card list, so that a reader of the message knows where to
            // look.
            Assert.Contains("/proc/asound/cards", why, StringComparison.Ordinal);
        }
    }
}
