/*
 * Runs one endless sequence, started only if a player exists, that casts back and front rays and
 * turns the number of hits into a volume. Both casts use the positions saved at the start of a
 * round, so they measure the same segment. The flag is read once per round, and after it ends the
 * loop nothing restarts it.
 */
using System.Numerics;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Sound;

/// <summary>
/// Muffles a moving source behind obstacles: every 0.3 s it counts what rays both ways between it and the player
/// cross and sets the pass sounds' volume to 1 − reduction × count. The measurement is 0.3 s old when applied.
/// </summary>
public sealed class SoundOcclusion : Component
{
    public int occlusionCount;
    public int occlusionMask = PhysicsLayers.AllLayers;
    public int map = PhysicsLayers.AllLayers;
    public float reductionPerOcclusion = 0.2f;
    private Transform? pl;
    private readonly List<RaycastHit> hitsFront = new(32);
    private readonly List<RaycastHit> hitsBack = new(32);
    public AudioSource[] passSounds = Array.Empty<AudioSource>();
    public bool _continueCalculateOcclusion = true;

    protected override void Start()
    {
        pl = Scene.FindWithTag("Player")?.Transform;
        if (pl != null)
        {
            StartSequence(CalculateOcclusion());
        }
    }

    private IEnumerator<Wait> CalculateOcclusion()
    {
        while (_continueCalculateOcclusion)
        {
            var start = Transform.Position;
            var end = pl!.Position;
            var direction = end - start;
            yield return Wait.Seconds(0.15f);
            Cast(end, -direction, map, hitsBack);
            yield return Wait.Seconds(0.15f);
            Cast(start, direction, occlusionMask, hitsFront);
            // An obstacle hit from both sides counts twice: one wall gives 1 − 0.2 × 2 = 0.6, and
            // five hits give silence.
            occlusionCount = hitsFront.Count + hitsBack.Count;
            var volume = Math.Clamp(1f - (reductionPerOcclusion * occlusionCount), 0f, 1f);
            for (var i = 0; i < passSounds.Length; i++)
            {
                passSounds[i].Volume = volume;
            }
        }
    }

    private void Cast(Vector3 origin, Vector3 direction, int mask, List<RaycastHit> into)
    {
        var length = direction.Length();
        if (length <= 0f)
        {
            // With no distance there is no direction to normalize; clearing drops the previous
            // round's hits, so the count is 0.
            into.Clear();
            return;
        }

        Scene.Physics().RaycastAll(origin, direction / length, into, length, mask);
    }
}
