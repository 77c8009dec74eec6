using Engine;

/// <summary>
/// Carries animated material values from the object's mesh renderer (whose property block an
/// animation drives) to its image: colours to the image colour, floats and vectors to the image's own
/// copy of its material, each late update.
/// </summary>
public sealed class ImageAnim : Behaviour
{
    /// <summary>
    /// One animated material value: its shader property name and kind ("Color", "Float", "Range" or
    /// "Vector"). Templates and scene files write each entry as an object of these three fields.
    /// </summary>
    public sealed class Data : ISerializationCallbacks
    {
        public string name = "";
        public string type = "";
        public bool enable;

        // The stored fields are the live ones.
        void ISerializationCallbacks.OnBeforeStore() { }
        void ISerializationCallbacks.OnAfterLoad() { }
    }

    // Not read-only, so that templates and scene files can fill it.
    public List<Data> Property = new();
    public Image? m_Image;
    public Material? m_ImageMat;
    public MeshRenderer? m_MeshRenderer;
    public MaterialPropertyBlock? m_MaterialPropertyBlock;

    protected override void Awake()
    {
        m_MeshRenderer = SceneObject.GetComponent<MeshRenderer>();
        m_MaterialPropertyBlock = new MaterialPropertyBlock();
        m_Image = SceneObject.GetComponent<Image>();
        if (m_Image is null) return;
        m_ImageMat = m_Image.Material is { } shared ? new Material(shared) : new Material("UI/Default");
        m_Image.Material = m_ImageMat;
    }

    protected override void LateUpdate()
    {
        if (m_MeshRenderer is null || !m_MeshRenderer || !m_MeshRenderer.HasPropertyBlock || m_MaterialPropertyBlock is null) return;
        m_MeshRenderer.GetPropertyBlock(m_MaterialPropertyBlock);
        foreach (var p in Property)
        {
            if (p is null || !p.enable) continue;
            switch (p.type)
            {
                case "Color":
                    if (m_Image is not null && m_Image) m_Image.Color = m_MaterialPropertyBlock.GetColor(p.name);
                    break;
                case "Float" or "Range":
                    m_ImageMat?.SetFloat(p.name, m_MaterialPropertyBlock.GetFloat(p.name));
                    break;
                case "Vector":
                    m_ImageMat?.SetVector(p.name, m_MaterialPropertyBlock.GetVector(p.name));
                    break;
            }
        }
    }
}
