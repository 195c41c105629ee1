using Raylib_cs;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>A PNG the program saved, read back through Raylib, with questions about the pixels of its parts.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    private Screenshot(string name, string path, Image image)
    {
        Name = name;
        Path = path;
        _image = image;
    }

    /// <summary>What the shot should show, as the failure messages name it.</summary>
    public string Name { get; }

    public string Path { get; }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static Screenshot Load(string name, string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException($"The screenshot {path} could not be read as a picture.");
        }

        return new Screenshot(name, path, image);
    }

    public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>The share of the pixels of <paramref name="area"/> that <paramref name="test"/> accepts (0 when the area is off the picture).</summary>
    public double Fraction(PixelRect area, Func<Color, bool> test)
    {
        var (count, total) = CountIn(area, test);
        return total == 0 ? 0d : (double)count / total;
    }

    public int Count(PixelRect area, Func<Color, bool> test) => CountIn(area, test).Count;

    /// <summary>The smallest rectangle holding every pixel of <paramref name="area"/> that <paramref name="test"/> accepts; null when none does.</summary>
    public PixelRect? Extent(PixelRect area, Func<Color, bool> test)
    {
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        foreach (var (x, y) in Pixels(area))
        {
            if (test(At(x, y)))
            {
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        }

        return left == int.MaxValue ? null : new PixelRect(left, top, right - left + 1, bottom - top + 1);
    }

    public void Dispose() => Raylib.UnloadImage(_image);

    private (int Count, int Total) CountIn(PixelRect area, Func<Color, bool> test)
    {
        var count = 0;
        var total = 0;
        foreach (var (x, y) in Pixels(area))
        {
            total++;
            if (test(At(x, y)))
            {
                count++;
            }
        }

        return (count, total);
    }

    private IEnumerable<(int X, int Y)> Pixels(PixelRect area)
    {
        var right = Math.Min(area.Right, Width);
        var bottom = Math.Min(area.Bottom, Height);
        for (var y = Math.Max(0, area.Top); y < bottom; y++)
        {
            for (var x = Math.Max(0, area.Left); x < right; x++)
            {
                yield return (x, y);
            }
        }
    }
}
