namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Marks on a scene object that keep it out of saving and unloading. The engine has no saved
/// scenes or asset unloading of its own, so the marks are carried (and copied with clones) for
/// the code that reads them; <see cref="DontSave"/> is the set an object made to outlive the
/// scene carries.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,
    DontSaveInEditor = 4,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
}
