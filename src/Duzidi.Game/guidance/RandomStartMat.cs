using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Game.Guidance;

/// <summary>Gives the object's renderer one of <see cref="mats"/> at random on its first frame; the list must not be empty.</summary>
public sealed class RandomStartMat : Component
{
    public Material[] mats = Array.Empty<Material>();

    protected override void Start()
    {
        var pick = mats[Random.Range(0, mats.Length)];
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material = pick;
        }
    }
}
