namespace Engine;

/// <summary>What an entry of a bundle file holds; stored as one byte in its table.</summary>
internal enum BundleEntryKind : byte
{
    Text = 1,
    Template = 2,
    Material = 3,
    Texture = 4,
    Sprite = 5,
    SpriteAtlas = 6,
    AudioClip = 7,
    Manifest = 8,
    // The JSON-described kinds of the motion layer, numbered apart from the drawing kinds.
    AnimationClip = 20,
    AnimatorController = 21,
    Cubemap = 22,
    VideoClip = 23,
    Shader = 9,
    Mesh = 10,
}

internal static class BundleEntryKinds
{
    /// <summary>The asset type an entry of the kind loads as; null for a byte no kind has.</summary>
    internal static Type? AssetType(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.Text => typeof(TextAsset),
        BundleEntryKind.Template => typeof(Template),
        BundleEntryKind.Material => typeof(Material),
        BundleEntryKind.Texture => typeof(Texture),
        BundleEntryKind.Sprite => typeof(Sprite),
        BundleEntryKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleEntryKind.AudioClip => typeof(AudioClip),
        BundleEntryKind.Manifest => typeof(BundleManifest),
        BundleEntryKind.AnimationClip => typeof(AnimationClip),
        BundleEntryKind.AnimatorController => typeof(AnimatorController),
        BundleEntryKind.Cubemap => typeof(Cubemap),
        BundleEntryKind.VideoClip => typeof(VideoClip),
        BundleEntryKind.Shader => typeof(Shader),
        BundleEntryKind.Mesh => typeof(Mesh),
        _ => null,
    };
}
