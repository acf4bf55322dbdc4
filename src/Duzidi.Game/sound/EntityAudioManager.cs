using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Sound;

/// <summary>Every 2 s the stalker nearest the player speaks at full volume and the others at 0.1.</summary>
public sealed class EntityAudioManager : Component
{
    public const float NearVolume = 1f;
    public const float FarVolume = 0.1f;

    private Transform? pl;
    private readonly List<SceneObject> _found = new(16);
    private SceneObject[] _enemies = Array.Empty<SceneObject>();

    protected override void Start()
    {
        StartSequence(SetCurrentAIAudio());
        pl = Scene.FindWithTag("Player")?.Transform;
    }

    private IEnumerator<Wait> SetCurrentAIAudio()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            if (pl == null)
            {
                continue;
            }

            var enemies = Enemies();
            IFindClosest.FindObjectByDistance(enemies, pl, out var nearest);
            for (var i = 0; i < enemies.Length; i++)
            {
                if (enemies[i].GetComponent<SmartFollower>()?.voiceSource is { } voice)
                {
                    voice.Volume = enemies[i].Transform == nearest ? NearVolume : FarVolume;
                }
            }
        }
    }

    // The array is kept while the number of stalkers stays the same, so the loop allocates nothing in steady state.
    private SceneObject[] Enemies()
    {
        _found.Clear();
        Scene.FindObjectsWithTag("Enemy", _found);
        if (_enemies.Length != _found.Count)
        {
            _enemies = new SceneObject[_found.Count];
        }

        _found.CopyTo(_enemies);
        return _enemies;
    }
}
