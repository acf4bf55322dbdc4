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

            var enemies = Scene.FindObjectsWithTag("Enemy");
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
}
