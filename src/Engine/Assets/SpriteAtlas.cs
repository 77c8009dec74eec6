namespace Engine;

/// <summary>
/// Many sprites packed into one texture, found by their names. The same name always gives the same
/// sprite object for as long as the atlas lives, so holders can count what they were handed.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    /// <summary>An atlas over a texture with named rectangles of it (later names replace earlier ones).</summary>
    public SpriteAtlas(string path, Texture texture, IEnumerable<(string Name, Rect Rect)> sprites) : base(path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Texture = texture;
        foreach (var (name, rect) in sprites)
        {
            var sprite = new Sprite(name, texture, rect);
            if (_sprites.TryGetValue(name, out var old)) _ordered.Remove(old);
            _sprites[name] = sprite;
            _ordered.Add(sprite);
        }
    }

    /// <summary>The name the engine's atlas requests use for this atlas: its asset name.</summary>
    public string Tag => Name;

    public Texture Texture { get; }

    public int SpriteCount => _ordered.Count;

    /// <summary>The sprite of that name, or null when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _sprites.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Every sprite, in packing order.</summary>
    public IReadOnlyList<Sprite> GetSprites() => _ordered;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        base.DestroyNow();
        foreach (var s in _ordered) EngineObject.DestroyImmediate(s);
        SpriteAtlasManager.Forget(this);
    }
}
