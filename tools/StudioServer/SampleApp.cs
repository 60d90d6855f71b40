namespace Featherdrop.StudioServer;

/// <summary>One app of the sample catalogue; colours are 0xRRGGBB.</summary>
public sealed record SampleApp(string Name, string Slug, int Dark, int Light, IconShape Shape);
