namespace Engine;

/// <summary>One bundle of a build as the manifest sees it: its full name ("base" or "base.variant") and the bundles it names as dependencies.</summary>
public sealed record BundleDefinition(string Name, IReadOnlyList<string> Dependencies)
{
    /// <summary>The part of the name after its first "."; empty for a bundle without a variant.</summary>
    public string Variant => Name.IndexOf('.') is int dot and >= 0 ? Name[(dot + 1)..] : "";
}
