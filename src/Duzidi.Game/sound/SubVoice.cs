using System.Numerics;
using System.Runtime.InteropServices;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Sound;

/// <summary>
/// A speaking object's bank of named line groups: plays one random line of a group on demand (keeping its subtitle
/// for as long as the clip sounds), or runs the first group as an automatic dialogue with a pause after each line.
/// </summary>
public sealed class SubVoice : Component
{
    /// <summary>A subtitle text and the clip that speaks it.</summary>
    public struct Line
    {
        public string _text;
        public AudioClip? _clip;
    }

    /// <summary>The alternatives of one named group; it must hold at least one line.</summary>
    public struct GroupLines
    {
        public string _name;
        public Line[] lines;
    }

    private AudioSource? _voiceSource;
    public Label? _subText;
    public string entityName = string.Empty;
    public string _textUI = string.Empty;
    public Vector4 _color;
    public GroupLines[] allLines = Array.Empty<GroupLines>();
    public bool showSub = true;
    public Animator? mouth;
    private int autoplayIndex;
    public float autoplayTimespace = 0.5f;
    public SceneEvent endDialogEvent = new();
    public bool autoLoad;
    private bool isAutoplaying;

    // On-demand subtitles by speaker name and text, composed at the start (or at first use for a name or text set
    // later), so speaking a line allocates nothing.
    private readonly Dictionary<(string Name, string Text), string> _onDemandText = new(SpeakerAndText.Instance);

    /// <summary>The index of the automatic dialogue's current line within the first group.</summary>
    public int AutoplayIndex => autoplayIndex;

    public bool IsAutoplaying => isAutoplaying;

    protected override void Awake() => _voiceSource = GetComponent<AudioSource>();

    protected override void Start()
    {
        if (showSub)
        {
            foreach (var group in allLines)
            {
                foreach (var line in group.lines ?? Array.Empty<Line>())
                {
                    OnDemandText(line._text);
                }
            }
        }

        if (autoLoad)
        {
            Invoke(nameof(Autoplay), autoplayTimespace);
        }
    }

    /// <summary>Stops what is said and plays a random line of the first group named <paramref name="_name"/>; no group of that name leaves the voice silent.</summary>
    public void PlayLine(string _name)
    {
        if (allLines.Length == 0)
        {
            return;
        }

        ClearText();
        _voiceSource?.Stop();
        CancelInvoke(nameof(ClearText));
        for (var g = 0; g < allLines.Length; g++)
        {
            if (!string.Equals(allLines[g]._name, _name, StringComparison.Ordinal))
            {
                continue;
            }

            var lines = allLines[g].lines;
            var line = lines[Random.Range(0, lines.Length)];
            if (showSub)
            {
                _textUI = OnDemandText(line._text);
            }

            if (_voiceSource != null)
            {
                _voiceSource.Clip = line._clip;
                _voiceSource.Play();
                var length = line._clip?.Length ?? 0f;
                Invoke(nameof(ClearText), length / _voiceSource.Pitch);
            }

            return;
        }
    }

    /// <summary>Empties the subtitle and stops the sound; a running automatic dialogue goes on.</summary>
    public void StopLine()
    {
        ClearText();
        _voiceSource?.Stop();
    }

    /// <summary>Starts the automatic dialogue from its first line unless one is running.</summary>
    public void Autoplay()
    {
        if (isAutoplaying)
        {
            return;
        }

        autoplayIndex = 0;
        StartSequence(AutoplayLines());
    }

    private void ClearText()
    {
        _textUI = string.Empty;
        if (_voiceSource != null)
        {
            _voiceSource.Clip = null;
        }
    }

    private IEnumerator<Wait> AutoplayLines()
    {
        isAutoplaying = true;
        var group = allLines[0];
        var line = group.lines[autoplayIndex];
        if (_voiceSource != null)
        {
            _voiceSource.Clip = line._clip;
        }

        if (showSub)
        {
            _textUI = Compose(entityName, line._text, automatic: true);
        }

        if (_subText != null)
        {
            _subText.text = _textUI;
            _subText.color = _color;
        }

        var wait = 0f;
        if (_voiceSource != null)
        {
            _voiceSource.Play();
            wait = (_voiceSource.Clip?.Length ?? 0f) / _voiceSource.Pitch;
        }

        yield return Wait.Seconds(wait);
        yield return Wait.Seconds(autoplayTimespace);
        if (autoplayIndex < group.lines.Length - 1)
        {
            autoplayIndex++;
            StartSequence(AutoplayLines());
            yield break;
        }

        StopLine();
        isAutoplaying = false;
        endDialogEvent.Invoke();
        if (autoLoad)
        {
            autoplayIndex = 0;
            StartSequence(AutoplayLines());
        }
    }

    private string OnDemandText(string text)
    {
        ref var composed = ref CollectionsMarshal.GetValueRefOrAddDefault(_onDemandText, (entityName, text), out var exists);
        if (!exists)
        {
            composed = Compose(entityName, text, automatic: false);
        }

        return composed!;
    }

    /// <summary>
    /// The subtitle string: the bare text for an empty name, else the name in bold and the text in italics and quotes;
    /// an on-demand line keeps a space before the closing italic tag, an automatic one does not.
    /// </summary>
    public static string Compose(string name, string text, bool automatic)
    {
        if (string.IsNullOrEmpty(name))
        {
            return text;
        }

        return automatic
            ? "<b>" + name + "</b> : \" <i>" + text + "</i>\" "
            : "<b>" + name + "</b> : \" <i>" + text + " </i>\" ";
    }

    /// <summary>
    /// Compares the cache's keys by their two strings (ordinal). Given to the cache when it is made: with the key
    /// type's default comparer, a lookup in play allocated 88 B once.
    /// </summary>
    private sealed class SpeakerAndText : IEqualityComparer<(string Name, string Text)>
    {
        public static readonly SpeakerAndText Instance = new();

        public bool Equals((string Name, string Text) x, (string Name, string Text) y) =>
            string.Equals(x.Name, y.Name, StringComparison.Ordinal) && string.Equals(x.Text, y.Text, StringComparison.Ordinal);

        public int GetHashCode((string Name, string Text) key) =>
            HashCode.Combine(StringComparer.Ordinal.GetHashCode(key.Name ?? string.Empty), StringComparer.Ordinal.GetHashCode(key.Text ?? string.Empty));
    }
}
