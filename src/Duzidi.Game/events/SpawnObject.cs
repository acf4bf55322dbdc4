using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Copies templates into the scene at a spot when a scene event asks for it.</summary>
public sealed class SpawnObject : Component
{
    public Template? objectToSpawn;
    public Transform? spawnTranform;
    public Template[] randomObjects = Array.Empty<Template>();

    /// <summary>A copy of <see cref="objectToSpawn"/> at the spot's world pose, at the top of the scene.</summary>
    public void Spawn()
    {
        if (objectToSpawn != null)
        {
            SpawnAt(objectToSpawn);
        }
    }

    /// <summary>A copy of one of <see cref="randomObjects"/>, chosen uniformly.</summary>
    public void SpawnRandom()
    {
        if (randomObjects.Length == 0)
        {
            return;
        }

        SpawnAt(randomObjects[Random.Range(0, randomObjects.Length)]);
    }

    private void SpawnAt(Template template)
    {
        var spot = spawnTranform ?? Transform;
        Scene.Instantiate(template, spot.Position, spot.Rotation);
    }
}
