using Duzidi.Game.Entities;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>
/// A blinking watch light. <see cref="ForceOff"/> raises it: the shared "AlarmSource" siren sounds and the stalker
/// is called to the player; the siren stops <see cref="resetTime"/> after the first catch of a burst.
/// </summary>
public sealed class Alarm : Component
{
    public Transform? head;
    public SceneObject? projection;
    public SceneObject? cone;
    public float startOffset;
    public float resetTime = 16f;
    public float frequency;
    private bool isOn;
    private AudioSource? alarmSource;

    public bool IsOn => isOn;

    protected override void Start()
    {
        if (head != null && projection != null)
        {
            head.LookAt(projection.Transform.Position);
        }

        alarmSource = Scene.FindWithTag("AlarmSource")?.GetComponent<AudioSource>();
        InvokeRepeating(nameof(ShowLights), startOffset, frequency);
    }

    public void ForceOff()
    {
        if (alarmSource != null && !alarmSource.IsPlaying)
        {
            alarmSource.Play();
        }

        var player = Scene.FindObjectOfType<PlayerMotor>();
        if (player != null)
        {
            Scene.FindObjectOfType<SmartFollower>()?.Call(player.Transform.Position);
        }

        Invoke(nameof(StopAlarm), resetTime);
    }

    private void ShowLights()
    {
        isOn = !isOn;
        projection?.SetActive(isOn);
        cone?.SetActive(isOn);
    }

    private void StopAlarm()
    {
        if (alarmSource != null && alarmSource.IsPlaying)
        {
            alarmSource.Stop();
        }
    }
}
