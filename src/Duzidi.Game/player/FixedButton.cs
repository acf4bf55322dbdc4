using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Player;

/// <summary>Animated press button with a tap sound; a press counts only while its animation rests in "Idle".</summary>
public sealed class FixedButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public SceneEvent? _event;
    public Vector4 _color = Vector4.One;
    public float _eventInvokeTime = 0.5f;
    public AudioClip? _tap;
    public float _volume = 1f;
    public List<Image> _images = new();
    public List<Label> _texts = new();
    public Animator? anim;
    public AudioSource? _source;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Clip = _tap;
        _source.Volume = _volume;
        SceneObject.GetComponentsInChildren(_texts, true);
        SceneObject.GetComponentsInChildren(_images, true);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (anim == null || !anim.GetCurrentStateInfo(0).IsName("Idle"))
        {
            return;
        }

        _source?.Play();
        anim.Play("Press");
        Pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => Pressed = false;

    /// <summary>Runs the button's action; called by the press animation or scene data, not by a press itself.</summary>
    public void CallEvent() => _event?.Invoke();
}
