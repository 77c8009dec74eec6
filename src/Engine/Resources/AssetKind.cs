namespace Engine;

/// <summary>
/// One kind of built-in resource file: the file-name ending that marks it, the asset type it
/// loads as, and how to make the asset from the file's bytes (null, with the reason logged,
/// when the file is malformed). Files no kind claims are <see cref="TextAsset"/>s.
/// </summary>
internal sealed record AssetKind(string Suffix, Type AssetType, Func<string, byte[], Asset?> Create)
{
    /// <summary>Other asset types the same file also loads as, made from the asset of <see cref="AssetType"/> (an image is also a sprite).</summary>
    internal (Type Type, Func<Asset, Asset> Make)[] Derived { get; init; } = [];

    private static readonly (Type, Func<Asset, Asset>)[] ImageAlso =
        [(typeof(Sprite), texture => new Sprite(texture.Path, (Texture)texture, new Rect(0, 0, ((Texture)texture).Width, ((Texture)texture).Height)))];

    /// <summary>The kinds, most specific ending first. Later asset types add theirs here.</summary>
    internal static readonly AssetKind[] Known =
    {
        new(".template.json", typeof(Template), Template.FromJson),
        new(".scene.json", typeof(SceneFile), SceneFile.FromJson),
        new(".anim.json", typeof(AnimationClip), AnimationClip.FromJson),
        new(".controller.json", typeof(AnimatorController), AnimatorController.FromJson),
        new(".cubemap.json", typeof(Cubemap), Cubemap.FromJson),
        new(".terrain.json", typeof(TerrainData), TerrainDataFile.FromJson),
        new(".video.json", typeof(VideoClip), VideoClip.FromJson),
        // Sounds in the bundle clip format, as the content builder writes them from WAV and OGG files.
        new(".clip", typeof(AudioClip), LoadClip),
        new(".mesh.json", typeof(Mesh), (path, bytes) => MeshFile.FromJson(path, bytes)),
        new(".mat.json", typeof(Material), (path, bytes) => Material.FromJson(path, bytes)),
        new(".shader", typeof(Shader), Shader.FromFile),
        new(".atlas.json", typeof(SpriteAtlas), SpriteAtlasFile.FromJson),
        new(".rendertexture.json", typeof(RenderTexture), RenderTexture.FromJson),
        new(".mixer.json", typeof(AudioMixer), AudioMixer.FromJson),
        new(".png", typeof(Texture), (path, bytes) => Texture.LoadImage(path, bytes)) { Derived = ImageAlso },
        new(".jpg", typeof(Texture), (path, bytes) => Texture.LoadImage(path, bytes)) { Derived = ImageAlso },
        new(".ttf", typeof(Font), Font.FromBytes),
    };

    private static Asset? LoadClip(string path, byte[] bytes)
    {
        var clip = AssetBundle.MakeClip(path, bytes, out string error);
        if (clip is null) Log.Error($"Audio clip '{path}' could not be read: {error}; nothing plays in its place.");
        return clip;
    }

    /// <summary>Any other file; only its last extension is dropped from its path.</summary>
    internal static readonly AssetKind Text = new("", typeof(TextAsset), (path, bytes) => new TextAsset(path, bytes));

    /// <summary>The kind of a file and its resource path, from its path relative to the resources folder.</summary>
    internal static (AssetKind Kind, string Path) Classify(string relativeFile)
    {
        foreach (var kind in Known)
            if (relativeFile.Length > kind.Suffix.Length && relativeFile.EndsWith(kind.Suffix, StringComparison.OrdinalIgnoreCase))
                return (kind, relativeFile[..^kind.Suffix.Length]);
        int slash = relativeFile.LastIndexOf('/');
        int dot = relativeFile.LastIndexOf('.');
        return (Text, dot > slash ? relativeFile[..dot] : relativeFile);
    }
}
