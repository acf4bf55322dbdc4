namespace Duzidi.Platform.Graphics;

/// <summary>One named set of rendering costs.</summary>
/// <param name="Msaa">Samples per pixel of the window's back buffer: 0 (off) or 4; takes effect on the next window.</param>
/// <param name="MaxLights">Lights shading any one surface: of those that reach it, important ones first, then the nearest.</param>
/// <param name="RenderScale">Size of the 3D image relative to the window, 0.25..1; the image is stretched up.</param>
/// <param name="DrawDistance">Objects whose bounds lie further from the camera than this are not drawn.</param>
public sealed record QualityLevel(string Name, int Msaa, int MaxLights, float RenderScale, float DrawDistance);
