using Engine;

/// <summary>Clips of a building's or effect's legacy players by key, kept through the engine's storing.</summary>
public class AnimationClipDictionary : SerializableDictionary<string, AnimationClip> { }
