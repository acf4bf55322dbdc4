/*
 * Builds the card once in Awake, hidden, and from then on lets Update follow the ad service. While
 * enabled, the component is attached to that service as its presenter. Update compares the
 * service's current ad with the card's active state: a change shows or hides the card and holds or
 * releases the game, and while the ad runs the texts are kept current. The close button only asks
 * the ad to close, and the next Update that finds it gone clears the card.
 */
using System.Numerics;
using Duzidi.Platform.Ads;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>
/// Draws the local ad service's sponsor card over everything while an ad shows: sponsor, countdown and close button.
/// The game holds still meanwhile, as it would behind a full-screen ad: time scale 0 and the playing sounds paused,
/// both given back when the card goes. Put it on an object of its own; it builds its canvas as children.
/// </summary>
public sealed class SponsorCardView : Component
{
    public int sortOrder = 1000;

    private LocalRewardedAdService? _service;
    private SceneObject? _card;
    private Label? _countdown;
    private Label? _closeLabel;
    private Button? _close;
    /// <summary>
    /// The value -1 marks the countdown text as not yet drawn for the current ad.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownEarned;
    private float _timeScaleBefore = 1f;
    private readonly List<AudioSource> _sources = new(16);
    /// <summary>
    /// Holds just the sources this card paused itself, so that release does not start others.
    /// </summary>
    private readonly List<AudioSource> _paused = new(16);

    protected override void Awake()
    {
        _card = Scene.CreateObject("Sponsor Card", Transform);
        _card.SetActive(false);
        _card.AddComponent<Canvas>().sortOrder = sortOrder;
        // Anchors from 0 to 1 with no offset stretch the card over its whole parent area.
        Rect(_card, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = _card.AddComponent<Image>();
        shade.color = new Vector4(0.02f, 0.02f, 0.03f, 0.97f);
        shade.cornerRadius = 0f;

        AddLabel(_card, "Sponsored", new Vector2(0, 230), 34, new Vector4(0.6f, 0.6f, 0.62f, 1f), bold: false);
        AddLabel(_card, string.Empty, new Vector2(0, 120), 88, new Vector4(0.95f, 0.82f, 0.45f, 1f), bold: true).text =
            Engine.TryGetService<LocalRewardedAdService>()?.SponsorName ?? string.Empty;
        AddLabel(_card, "Fresh beans for the longest nights.", new Vector2(0, 20), 36, new Vector4(0.85f, 0.85f, 0.85f, 1f), bold: false);
        _countdown = AddLabel(_card, string.Empty, new Vector2(0, -90), 40, Vector4.One, bold: true);

        var closeObj = Scene.CreateObject("Close", _card.Transform);
        Rect(closeObj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(360, 90));
        _close = closeObj.AddComponent<Button>();
        _close.color = new Vector4(0.55f, 0.1f, 0.08f, 1f);
        _close.Clicked += CloseCard;
        _closeLabel = AddLabel(closeObj, "Skip", Vector2.Zero, 36, Vector4.One, bold: true);
        // Lets a click on the text reach the button behind it.
        _closeLabel.raycastTarget = false;
    }

    protected override void OnEnable()
    {
        _service = Engine.TryGetService<LocalRewardedAdService>();
        _service?.AttachPresenter();
    }

    protected override void OnDisable()
    {
        // Pairs with the attach in OnEnable; the reference is dropped afterwards and looked up
        // again on the next enable.
        _service?.DetachPresenter();
        _service = null;
    }

    protected override void Update()
    {
        var ad = _service?.Showing;
        var showing = ad != null && ad.IsShowing;
        // True only on the frame where the state changes. Holding the game again on a later frame
        // would save the time scale of 0 as the one to restore.
        if (_card!.ActiveSelf != showing)
        {
            _card.SetActive(showing);
            // Forces the texts to be written for a new ad, even if it starts with the same seconds
            // as the last one showed.
            _shownSeconds = -1;
            if (showing)
            {
                HoldGame();
            }
            else
            {
                ReleaseGame();
            }
        }

        if (!showing)
        {
            return;
        }

        var seconds = ad!.SecondsLeft;
        var earned = ad.RewardEarned;
        // Rewrites the labels only when a shown value changes, not on each frame.
        if (seconds != _shownSeconds || earned != _shownEarned)
        {
            _shownSeconds = seconds;
            _shownEarned = earned;
            _countdown!.text = earned ? "Reward earned!" : $"Reward in {seconds} s";
            _closeLabel!.text = earned ? "Close" : "Skip";
        }
    }

    private void CloseCard() => _service?.Showing?.Close();

    private void HoldGame()
    {
        // Saved before it is set to 0. If a pause panel had already stopped time, the saved value
        // is 0 and the game stays paused after the card goes.
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _sources.Clear();
        _paused.Clear();
        Scene.FindObjectsOfType(_sources);
        for (var i = 0; i < _sources.Count; i++)
        {
            // Sources that are not playing, including those a pause menu has stopped, are left out
            // and so stay silent on release.
            if (_sources[i].IsPlaying)
            {
                _sources[i].Pause();
                _paused.Add(_sources[i]);
            }
        }
    }

    private void ReleaseGame()
    {
        Time.TimeScale = _timeScaleBefore;
        for (var i = 0; i < _paused.Count; i++)
        {
            // A source may have been destroyed while the card was up, and the list still refers to
            // it.
            if (!_paused[i].IsDestroyed)
            {
                _paused[i].UnPause();
            }
        }

        _paused.Clear();
    }

    private Label AddLabel(SceneObject parent, string text, Vector2 position, float size, Vector4 color, bool bold)
    {
        var obj = Scene.CreateObject("Text", parent.Transform);
        // Anchored to the parent's center, so position is an offset from there. The box height
        // follows the font: size 40 gives 64.
        Rect(obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(1400, size * 1.6f));
        var label = obj.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    private static RectTransform Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        // Adds a new RectTransform, so call it once per object.
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }
}
