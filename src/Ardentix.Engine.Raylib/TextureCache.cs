using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Images by id: an id names a PNG under the images folder ("icons/gpu" → icons/gpu.png), loaded
/// on first use. An id without a file (and the empty id) is a solid image: a white pixel tinted.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string _root;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private Texture2D _white;

    public TextureCache(string root)
    {
        _root = root;
    }

    /// <summary>The one-pixel white texture that solid images and fills use.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                Image pixel = RL.GenImageColor(1, 1, Color.White);
                _white = RL.LoadTextureFromImage(pixel);
                RL.UnloadImage(pixel);
            }
            return _white;
        }
    }

    public Texture2D Get(string imageId)
    {
        if (string.IsNullOrEmpty(imageId))
        {
            return White;
        }
        if (_textures.TryGetValue(imageId, out Texture2D texture))
        {
            return texture;
        }
        texture = Load(imageId);
        _textures[imageId] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D texture in _textures.Values)
        {
            if (texture.Id != 0 && texture.Id != _white.Id)
            {
                RL.UnloadTexture(texture);
            }
        }
        _textures.Clear();
        if (_white.Id != 0)
        {
            RL.UnloadTexture(_white);
            _white = default;
        }
    }

    private Texture2D Load(string imageId)
    {
        // Ids are the app's own names; anything that would leave the images folder is not a file.
        string full = Path.GetFullPath(Path.Combine(_root, imageId + ".png"));
        string root = Path.GetFullPath(_root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            return White;
        }
        Texture2D texture = RL.LoadTexture(full);
        if (texture.Id == 0)
        {
            return White;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
