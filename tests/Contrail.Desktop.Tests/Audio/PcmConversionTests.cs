/*
 * Pins the scaling of RaylibAudio.ToPcm16: full scale is 32767 on both sides, so -1 gives -32767,
 * and 0.5 (16383.5) rounds to 16384.
 */
using Contrail.Desktop.Audio;

namespace Contrail.Desktop.Tests.Audio;

public sealed class PcmConversionTests
{
    [Fact]
    public void Samples_become_16_bit_values_with_the_ends_clipped_and_a_nan_silent()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 2f, -7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

        var pcm = RaylibAudio.ToPcm16(samples);

        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767, -32767 }, pcm);
    }
}
