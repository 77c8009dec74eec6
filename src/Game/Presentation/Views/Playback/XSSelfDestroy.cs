using Engine;

namespace BrennGameBasic;

/// <summary>Removes its object a set time after it starts (at once for no delay): for one-shot effects.</summary>
public sealed class XSSelfDestroy : Behaviour
{
    public float m_delay;

    protected override void Start()
    {
        if (m_delay > 0) StartRoutine(DestroyLater());
        else Destroy(SceneObject);
    }

    private System.Collections.IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(m_delay);
        Destroy(SceneObject);
    }
}
