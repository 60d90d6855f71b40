using Featherdrop.Platform.Scenes;

/// <summary>Kept from the phone builds, where it stood for the tracking-permission prompt; it has no fields and does nothing.</summary>
public sealed class AppleATT : Component;
