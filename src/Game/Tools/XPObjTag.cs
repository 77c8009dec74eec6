using Engine;

namespace BrennGameBasic;

/// <summary>
/// Marks an object as part of a performance-test group: the overlay's switch for <see cref="m_tag"/>
/// turns its renderers and behaviours on and off together, so a tester sees what the group costs.
/// Placed in test scenes and templates. Main thread only.
/// </summary>
public sealed class XPObjTag : Behaviour
{
    /// <summary>The group's name.</summary>
    public string m_tag = "";

    /// <summary>Renderers switched with the tag.</summary>
    public Renderer[] m_renderers = [];

    /// <summary>Behaviours switched with the tag.</summary>
    public Behaviour[] m_scripts = [];

    /// <summary>Before each switch, take every renderer of the object and its children, inactive ones included.</summary>
    public bool m_AutoSet;

    private Action<bool>? handler;
    private XQTagMain? registeredWith;

    /// <summary>Re-collects <see cref="m_renderers"/> from the object and its children, inactive ones included.</summary>
    public void SetRenderers() => m_renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();

    // The arrays as the scene set them: m_AutoSet does not make an empty tag valid.
    private bool IsValid() => !string.IsNullOrEmpty(m_tag) && (m_renderers.Length > 0 || m_scripts.Length > 0);

    protected override void Start()
    {
        var main = XQTagMain.instance;
        if (main is null || !IsValid())
        {
            Destroy(this);
            return;
        }
        handler = OnToggle;
        registeredWith = main;
        OnToggle(main.OnObjTagLoaded(m_tag, handler));
    }

    private void OnToggle(bool on)
    {
        if (!this || !SceneObject) return;
        if (m_AutoSet) SetRenderers();
        foreach (var renderer in m_renderers)
            if (renderer) renderer.Enabled = on;
        foreach (var script in m_scripts)
            if (script) script.Enabled = on;
    }

    // A destroyed object's handler leaves its tag, so switches never call into dead objects.
    protected override void OnDestroy()
    {
        if (handler is not null && registeredWith) registeredWith!.RemoveObjTagListener(m_tag, handler);
        handler = null;
        registeredWith = null;
    }
}
