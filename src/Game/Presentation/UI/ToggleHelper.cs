using Engine;

/// <summary>
/// A toggle that shows its check objects while on, optionally fading them and its own check graphic
/// in and out, and plays an animator state when it turns on.
/// </summary>
public sealed class ToggleHelper : Behaviour
{
    public readonly List<SceneObject> checks = new();
    public Toggle? toggle;
    public bool isAnimSelf;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool isAnimCtrl;
    public Animator? animator;
    public string animName = "";

    protected override void Awake()
    {
        toggle = SceneObject.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(Change);
    }

    public void Change(bool show) => Apply(show, notify: true);

    public void ChangeWithoutNotify(bool show) => Apply(show, notify: false);

    /// <summary>Only shows or hides the check objects.</summary>
    public void ChangeWithoutAnim(bool show)
    {
        foreach (var c in checks) if (c is not null && c) c.SetActive(show);
    }

    private void Apply(bool show, bool notify)
    {
        ChangeWithoutAnim(show);
        if (isAnimSelf)
        {
            foreach (var c in checks)
                if (c is not null && c && c.GetComponent<Graphic>() is { } g) g.TweenFade(show ? 1 : 0, 1f);
            if (toggle?.Graphic is { } own && own) own.TweenFade(show ? 1 : 0, 0.5f);
        }
        if (toggle is not null && toggle)
        {
            if (notify) toggle.IsOn = show;
            else toggle.SetIsOnWithoutNotify(show);
        }
        if (show && animator is not null && animator && !string.IsNullOrEmpty(animName)) animator.Play(animName);
    }
}
