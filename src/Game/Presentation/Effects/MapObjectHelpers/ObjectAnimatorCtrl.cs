using Engine;

/// <summary>Plays a map object's animator at the speed its template sets, and lets code change it.</summary>
public sealed class ObjectAnimatorCtrl : Behaviour
{
    public float animatorSpeed = 1;
    public Animator? animator;

    protected override void Awake()
    {
        animator = SceneObject.GetComponentInChildren<Animator>();
        if (animator) animator!.Speed = animatorSpeed;
    }

    public void SetAnimatorSpeed(float speed)
    {
        if (!animator) animator = SceneObject.GetComponentInChildren<Animator>();
        if (animator) animator!.Speed = speed;
    }
}
