namespace Featherdrop.StudioServer;

/// <summary>The figure drawn on a sample app's icon.</summary>
public enum IconShape { Circle, Diamond, Stripes }
