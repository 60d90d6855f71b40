using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>Short messages for the player ("NO INTERNET AVAILABLE"), each on screen for two seconds.</summary>
public sealed class PopMessage : Component
{
    public const float ShowSeconds = 2f;

    public static PopMessage? Instance;

    /// <summary>One message; its first label, itself or a child's, shows the text.</summary>
    public SceneObject popup_prefab = null!;

    protected override void OnCreated()
    {
        if (!Exists(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) Scene.Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(string message) => StartRoutine(StartMessage(message), nameof(StartMessage));

    private IEnumerator<Wait> StartMessage(string message)
    {
        var clone = Scene.Instantiate(popup_prefab);
        clone.SetParent(Owner, keepWorldPose: false);
        var label = clone.GetComponent<UILabel>() ?? clone.GetComponentInChildren<UILabel>(includeHidden: true);
        label?.SetText(message);
        yield return Wait.ForSeconds(ShowSeconds);
        Scene.Destroy(clone);
    }
}
