namespace Duzidi.Platform.Graphics;

/// <summary>
/// Computes a mesh's vertices on demand (CPU skinning). Whoever reads the vertices of a mesh that has one calls
/// <see cref="Mesh.EnsureCurrent"/> first; culling uses <see cref="Bounds"/>, which holds without computing them.
/// </summary>
public interface IMeshDeformer
{
    /// <summary>A box in the mesh's space that holds the deformed vertices, current or not.</summary>
    Bounds Bounds { get; }

    /// <summary>Brings the mesh's vertices up to date; does nothing when they already are.</summary>
    void Deform();
}
