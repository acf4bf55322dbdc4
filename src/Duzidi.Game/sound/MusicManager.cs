using Duzidi.Game.Entities;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Sound;

/// <summary>
/// Switches between the normal and the chase track twice a second by whether any stalker follows the player.
/// A switch restarts the incoming track; with neither playing, nothing starts.
/// </summary>
public sealed class MusicManager : Component
{
    public AudioSource? _musicSourceNormal;
    public AudioSource? _musicSourceChase;

    private readonly List<SceneObject> _enemies = new(16);

    public void MusicChase()
    {
        if (_musicSourceNormal != null && _musicSourceNormal.IsPlaying)
        {
            _musicSourceNormal.Stop();
            _musicSourceChase?.Stop();
            _musicSourceChase?.Play();
        }
    }

    public void MusicNormal()
    {
        if (_musicSourceChase != null && _musicSourceChase.IsPlaying)
        {
            _musicSourceNormal?.Stop();
            _musicSourceNormal?.Play();
            _musicSourceChase.Stop();
        }
    }

    protected override void Start() => InvokeRepeating(nameof(CheckFollowState), 0.5f, 0.5f);

    private void CheckFollowState()
    {
        _enemies.Clear();
        Scene.FindObjectsWithTag("Enemy", _enemies);
        if (_enemies.Count == 0)
        {
            return;
        }

        var following = 0;
        for (var i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i].GetComponent<SmartFollower>() is { isFollow: true })
            {
                following++;
            }
        }

        if (following > 0)
        {
            MusicChase();
        }
        else
        {
            MusicNormal();
        }
    }
}
