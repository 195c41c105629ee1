using Contrail.Engine.Rendering;
using Raylib_cs;

namespace Contrail.Desktop.Rendering;

/// <summary>The GPU textures of the pictures drawn so far, uploaded once per picture and freed together.</summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = [];

    public int Count => _textures.Count;

    public Texture2D For(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var texture))
        {
            return texture;
        }

        fixed (byte* pixels = sprite.Pixels)
        {
            // Raylib copies the pixels to the GPU; the image only borrows the managed array.
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[sprite.Id] = texture;

        // The texture holds the picture from now on: a picture drawn by code need not keep a
        // second copy in the managed heap for the rest of the run.
        sprite.ReleasePixels();
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }
}
