using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Sound;

/// <summary>Twice a second, copies the subtitle and colour of the voice nearest to the player onto the HUD label; a silent nearer voice hides a farther speaking one.</summary>
public sealed class SubManager : Component
{
    public Label? subText;
    public Vector4 defaultColor = Vector4.One;
    public bool subvoiceInput;
    private Transform? pl;
    private float _baseFontSize;

    private readonly List<SubVoice> _voices = new(16);
    private readonly List<SceneObject> _objects = new(16);

    protected override void Start()
    {
        pl = Scene.FindWithTag("Player")?.Transform;
        _baseFontSize = subText?.fontSize ?? 0f;
        if (!subvoiceInput)
        {
            InvokeRepeating(nameof(ShowSubText), 0.1f, 0.5f);
        }
    }

    private void ShowSubText()
    {
        _voices.Clear();
        Scene.FindObjectsOfType(_voices);
        if (_voices.Count == 0)
        {
            return;
        }

        // A reused list: the number of voices changes in play (a creature switched off).
        _objects.Clear();
        for (var i = 0; i < _voices.Count; i++)
        {
            _objects.Add(_voices[i].SceneObject);
        }

        IFindClosest.FindObjectByDistance(_objects, pl ?? Transform, out var nearest);
        var voice = _voices[IndexOf(nearest!.SceneObject)];
        if (subText == null)
        {
            return;
        }

        subText.text = voice._textUI;
        subText.fontSize = _baseFontSize * GameSettings.SubtitleScale(this.Prefs()); // the player's subtitle size setting
        subText.color = voice._color != Vector4.Zero ? voice._color : defaultColor;
    }

    private int IndexOf(SceneObject obj)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (ReferenceEquals(_objects[i], obj))
            {
                return i;
            }
        }

        return -1;
    }
}
