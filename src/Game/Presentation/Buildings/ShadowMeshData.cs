/// <summary>The size, in town cells, of one shadow mesh cut from the town terrain.</summary>
public readonly record struct ShadowMeshData(float meshWidth, float meshHeight);
