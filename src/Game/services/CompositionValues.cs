using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

/// <summary>
/// Dresses a store screenshot's layout: one number picks its title and background colour from
/// the configuration. There is no editor, so the edit is <see cref="OnValidate"/>, run by the
/// store-shot command for each entry; in a running game the component does nothing.
/// </summary>
public sealed class CompositionValues : Component
{
    public ScreenshotsConfig config = null!;
    public UILabel title = null!;
    public SceneObject background = null!;
    public int shot;

    /// <summary>
    /// Shows entry <see cref="shot"/> and stores "screens"; a number outside either array
    /// changes nothing and gives an error line (false).
    /// </summary>
    public bool OnValidate()
    {
        if (shot < 0 || shot >= config.titles.Length || shot >= config.colors.Length)
        {
            Log.Error($"Screenshot {shot} is not configured (titles: {config.titles.Length}, colours: {config.colors.Length}).");
            return false;
        }
        title.SetText(config.titles[shot]);
        background.GetComponent<UIImage>()!.Color = config.colors[shot];
        Service<SettingsStore>().SetInt("screens", config.titles.Length);
        return true;
    }
}
