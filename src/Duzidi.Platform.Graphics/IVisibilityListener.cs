namespace Duzidi.Platform.Graphics;

/// <summary>
/// Implemented by components on the object of a <see cref="MeshRenderer"/>: told when the renderer's bounds enter or
/// leave the view volume of every enabled camera (walls do not hide it). Reported after the late step, headless too.
/// </summary>
public interface IVisibilityListener
{
    void OnBecameVisible();

    void OnBecameInvisible();
}
