using Featherdrop.Platform.Scenes;

/// <summary>Kept from the phone builds beside <see cref="AppleATT"/>; it has no fields and does nothing.</summary>
public sealed class AppTrackingTransparencyExample : Component;
