using Contrail.Engine.Audio;
using Contrail.Engine.Rendering;

namespace Contrail.Desktop.Demo;

/// <summary>The demo's pictures and sound, made in code: RGBA rows from the top, samples in -1..1.</summary>
public static class DemoArt
{
    /// <summary>A white disc with a soft rim.</summary>
    public static Sprite Cloud(int size = 64, float pixelsPerUnit = 32f)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        var radius = size * 0.5f;
        var feather = size * 0.12f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                var alpha = Math.Clamp((radius - d) / feather, 0f, 1f);
                Put(pixels, (y * size) + x, 255, 255, 255, alpha);
            }
        }

        return new Sprite("cloud", size, size, pixels, pixelsPerUnit);
    }

    /// <summary>A red arrowhead pointing up (to row 0), with a notch in its tail: a plane seen from above.</summary>
    public static Sprite Plane(int size = 48, float pixelsPerUnit = 24f)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            // Row 0 is the nose; the half-width grows towards the tail.
            var halfWidth = (y + 0.5f) / size * (size * 0.5f);
            var notch = MathF.Max(0f, (y - (size * 0.7f)) / (size * 0.3f)) * (size * 0.2f);
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Abs(x - centre);
                if (dx <= halfWidth && dx >= notch)
                {
                    Put(pixels, (y * size) + x, 220, 40, 40, 1f);
                }
            }
        }

        return new Sprite("plane", size, size, pixels, pixelsPerUnit);
    }

    /// <summary>A short high beep that fades out.</summary>
    public static AudioClip Beep(int sampleRate = 22050)
    {
        var samples = new float[sampleRate / 8];
        for (var i = 0; i < samples.Length; i++)
        {
            var fade = 1f - ((float)i / samples.Length);
            samples[i] = MathF.Sin(i * MathF.Tau * 880f / sampleRate) * 0.4f * fade;
        }

        return new AudioClip("beep", samples, sampleRate);
    }

    private static void Put(byte[] pixels, int index, byte r, byte g, byte b, float alpha)
    {
        pixels[(index * 4) + 0] = r;
        pixels[(index * 4) + 1] = g;
        pixels[(index * 4) + 2] = b;
        pixels[(index * 4) + 3] = (byte)MathF.Round(alpha * 255f);
    }
}
