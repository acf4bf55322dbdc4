using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.App;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Events;

/// <summary>
/// The actions that scene events wire. Each acts on this object or on the first active object of the type it
/// names, looked up at the moment of the call.
/// </summary>
public sealed class BaseEvent : Component
{
    private readonly List<SceneObject> _enemies = new(16);
    private readonly List<RandomPosition> _markers = new(16);
    private Vector3 startPos;
    private Vector3 startRot;

    protected override void Start()
    {
        startPos = Transform.LocalPosition;
        startRot = Transform.EulerAngles;
    }

    public void LoadLevel(string _levelName) => Scene.FindObjectOfType<LevelLoader>()?.LoadLevel(_levelName);

    public void StunPlayer(float _stunTime) => Scene.FindObjectOfType<PlayerMotor>()?.StunPlayer(_stunTime);

    public void DestroyMe() => Scene.Destroy(SceneObject);

    public void AddAmmo(int _value)
    {
        var gun = Scene.FindObjectOfType<Gun>();
        if (gun != null)
        {
            gun.ammoCount += _value;
        }
    }

    public void PlayAudio(AudioClip _clip) => AudioSource.PlayClipAtPoint(Scene, _clip, Transform.Position, 1f);

    public void DisableAI() => Scene.FindObjectOfType<SmartFollower>()?.SceneObject.SetActive(false);

    public void AddMotherBlessing() => Scene.FindObjectOfType<PlayerActions>()?.AcceptBlessing();

    /// <summary>Calls every stalker named <paramref name="_name"/> here; the call indicator shows even when none matched.</summary>
    public void CallEntity(string _name)
    {
        if (!FindEnemies())
        {
            return;
        }

        foreach (var enemy in _enemies)
        {
            var follower = enemy.GetComponent<SmartFollower>();
            if (follower != null && follower._name == _name)
            {
                follower.Call(Transform.Position);
                Log.Info($"Called -> {_name}");
            }
        }

        Scene.FindObjectOfType<GameStateManager>()?.EneableEntityCallUI();
    }

    /// <summary>Of the first two stalkers found, calls the one whose height is nearer this object's (the first on a tie).</summary>
    public void CallNearestEntity()
    {
        if (!FindEnemies())
        {
            return;
        }

        if (_enemies.Count >= 2)
        {
            var y = Transform.Position.Y;
            var first = MathF.Abs(_enemies[0].Transform.Position.Y - y);
            var second = MathF.Abs(_enemies[1].Transform.Position.Y - y);
            var chosen = (first > second ? _enemies[1] : _enemies[0]).GetComponent<SmartFollower>();
            if (chosen != null)
            {
                Log.Info($"Called -> {chosen._name}");
                CallEntity(chosen._name);
            }
        }
        else
        {
            _enemies[0].GetComponent<SmartFollower>()?.Call(Transform.Position);
        }

        Scene.FindObjectOfType<GameStateManager>()?.EneableEntityCallUI();
    }

    /// <summary>Opens the address only while the network is reachable; otherwise does nothing.</summary>
    public void LoadUrl(string _url)
    {
        if (Engine.TryGetService<NetworkReachability>()?.Current is Reachability r && r != Reachability.NotReachable)
        {
            Engine.TryGetService<UrlLauncher>()?.Open(_url);
        }
    }

    public void SetPrefBool(string _s) => this.Prefs().SetInt(_s, 1);

    /// <summary>Moves this object to a random "ItemPosition" marker for <paramref name="_posName"/>; none leaves it in place.</summary>
    public void SetRandomPos(string _posName)
    {
        _markers.Clear();
        foreach (var marker in Scene.FindObjectsWithTag("ItemPosition"))
        {
            var position = marker.GetComponent<RandomPosition>();
            if (position != null && position._itemName == _posName)
            {
                _markers.Add(position);
            }
        }

        if (_markers.Count == 0)
        {
            return;
        }

        Transform.Position = _markers[Random.Range(0, _markers.Count)].Transform.Position;
    }

    /// <summary>Pushes this object's rigid body toward the player with a force (scaled by mass and step).</summary>
    public void Push(float _force)
    {
        var player = Scene.FindObjectOfType<PlayerMotor>();
        var body = GetComponent<Rigidbody>();
        if (player == null || body == null)
        {
            return;
        }

        var offset = player.Transform.Position - Transform.Position;
        if (offset.LengthSquared() > 0f)
        {
            body.AddForce(_force * Vector3.Normalize(offset));
        }
    }

    /// <summary>Restores the first-frame local position (in the parent's space).</summary>
    public void SetPosition() => Transform.LocalPosition = startPos;

    /// <summary>Restores the first-frame world rotation.</summary>
    public void SetRotation() => Transform.EulerAngles = startRot;

    private bool FindEnemies()
    {
        _enemies.Clear();
        Scene.FindObjectsWithTag("Enemy", _enemies);
        return _enemies.Count > 0;
    }
}
