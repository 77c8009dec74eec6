namespace Engine;

/// <summary>Whose axes a rotation turns about: the transform's own or the world's.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
