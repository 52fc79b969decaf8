using Honeyloft.Desktop.Art;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>Pictures are drawn by the game's own art code once, on first use, and kept as textures.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = new();

    public Texture2D Get(Sprite sprite)
    {
        if (!_textures.TryGetValue(sprite, out Texture2D texture))
        {
            Image image = SpriteArt.Render(sprite.Sheet, sprite.Index);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            _textures[sprite] = texture;
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }
}
