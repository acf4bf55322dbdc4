using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Picks which lights are shaded when there are more than the quality level allows.</summary>
public static class LightSelection
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> up to <paramref name="max"/> lights: important ones first, then directional,
    /// then those whose reach comes nearest the viewer; ties keep their input order. Lights with no intensity are skipped.
    /// </summary>
    public static void Select(List<RenderLight> lights, Vector3 viewer, int max, List<RenderLight> chosen, List<float> scratch)
    {
        chosen.Clear();
        scratch.Clear();
        if (max <= 0)
        {
            return;
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f || (l.Type != LightType.Directional && l.Range <= 0f))
            {
                continue;
            }

            var score = l.Important ? -2e9f
                : l.Type == LightType.Directional ? -1e9f
                : Vector3.Distance(l.Position, viewer) - l.Range;

            // Insertion into a sorted list of at most max entries; stable for equal scores.
            var at = chosen.Count;
            while (at > 0 && scratch[at - 1] > score)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            chosen.Insert(at, l);
            scratch.Insert(at, score);
            if (chosen.Count > max)
            {
                chosen.RemoveAt(max);
                scratch.RemoveAt(max);
            }
        }
    }

    /// <summary>
    /// Indices of up to <paramref name="max"/> lights that reach <paramref name="bounds"/>: important ones first, then
    /// directional, then the nearest to the box (nearer the viewer on a tie). Point and spot lights whose range stops
    /// short of the box are left out, important or not.
    /// </summary>
    public static void SelectFor(List<RenderLight> lights, Bounds bounds, Vector3 viewer, int max, List<int> chosen, List<float> scratch)
    {
        chosen.Clear();
        scratch.Clear();
        if (max <= 0)
        {
            return;
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f)
            {
                continue;
            }

            float score;
            if (l.Type == LightType.Directional)
            {
                score = l.Important ? -2e9f : -1e9f;
            }
            else
            {
                var d = bounds.DistanceTo(l.Position);
                if (l.Range <= 0f || d > l.Range)
                {
                    continue;
                }

                score = l.Important ? -2e9f : d + (0.001f * Vector3.Distance(l.Position, viewer));
            }

            var at = chosen.Count;
            while (at > 0 && scratch[at - 1] > score)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            chosen.Insert(at, i);
            scratch.Insert(at, score);
            if (chosen.Count > max)
            {
                chosen.RemoveAt(max);
                scratch.RemoveAt(max);
            }
        }
    }

}
