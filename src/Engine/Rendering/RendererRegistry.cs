namespace Engine;

/// <summary>
/// The live renderers, lights and cameras, kept as they enable and disable so that planning a frame
/// walks flat lists instead of the hierarchy. Removal swaps the last entry in, so order is not kept;
/// the plan sorts what it needs. Main thread only.
/// </summary>
internal static class RendererRegistry
{
    internal static readonly List<Renderer> Renderers = new();
    internal static readonly List<Light> Lights = new();
    internal static readonly List<TextLabel> Labels = new();

    internal static void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = Renderers.Count;
        Renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        int last = Renderers.Count - 1;
        Renderers[slot] = Renderers[last];
        Renderers[slot].RegistrySlot = slot;
        Renderers.RemoveAt(last);
        r.RegistrySlot = -1;
    }

    internal static void Reset()
    {
        foreach (var r in Renderers) r.RegistrySlot = -1;
        Renderers.Clear();
        Lights.Clear();
        Labels.Clear();
    }
}
