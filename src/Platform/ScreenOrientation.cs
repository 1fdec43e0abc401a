namespace Dollworks.Platform;

/// <summary>Which way round the screen stands.</summary>
public enum ScreenOrientation { Landscape, Portrait }
