namespace Featherdrop.Platform.Ads;

/// <summary>What the network says an impression earned (a paid event), in millionths of the currency.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);
