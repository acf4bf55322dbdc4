using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>
/// Plays a hover sound when the pointer enters an interactable control of the scene and a tap sound when one is
/// pressed. Controls are gathered on the first frame, inactive ones too; controls created later stay silent.
/// </summary>
public sealed class UiSounds : Component
{
    public AudioClip? hoverClip;
    public AudioClip? pressClip;
    public float volume = 0.6f;

    private readonly List<Selectable> _controls = new(16);
    private bool[] _hovered = Array.Empty<bool>();
    private bool[] _pressed = Array.Empty<bool>();
    private AudioSource? _source;

    /// <summary>How many sounds this component has started, for hosts and tests that watch it.</summary>
    public int PlayedCount { get; private set; }

    public AudioClip? LastPlayed { get; private set; }

    protected override void Start()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _controls.Clear();
        Scene.FindObjectsOfType(_controls, includeInactive: true);
        _hovered = new bool[_controls.Count];
        _pressed = new bool[_controls.Count];
    }

    protected override void Update()
    {
        for (var i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            var live = c.IsActiveAndEnabled && c.interactable;
            var hovered = live && c.IsHovered;
            var pressed = live && c.IsPressed;
            if (pressed && !_pressed[i])
            {
                Play(pressClip);
            }
            else if (hovered && !_hovered[i] && !pressed)
            {
                Play(hoverClip);
            }

            _hovered[i] = hovered;
            _pressed[i] = pressed;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && _source != null)
        {
            _source.PlayOneShot(clip, volume);
            PlayedCount++;
            LastPlayed = clip;
        }
    }
}
