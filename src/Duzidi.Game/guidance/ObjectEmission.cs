using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Game.Guidance;

/// <summary>Flashes materials in step: their base colour is white times the curve at the time since start, alpha included.</summary>
public sealed class ObjectEmission : Component
{
    public Material[] flashingMaterials = Array.Empty<Material>();
    private float timer;
    public AnimationCurve _lightCurve = new();

    protected override void Update()
    {
        timer += Time.DeltaTime;
        var v = _lightCurve.Evaluate(timer);
        var colour = new Vector4(v, v, v, v);
        for (var i = 0; i < flashingMaterials.Length; i++)
        {
            flashingMaterials[i].SetColor(Material.BaseColorName, colour);
        }
    }
}
