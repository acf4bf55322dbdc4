using System.Globalization;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Events;

/// <summary>
/// A keypad lock: buttons enter one character each; the right code opens it for the rest of the level, a wrong
/// one blocks input for <see cref="resetTime"/> and clears the entry. The code is made on the first frame.
/// </summary>
public sealed class CombinationMinigame : Component
{
    /// <summary>The characters of a random-character code: a to z without "w", then 1 to 9 and 0.</summary>
    public const string letters = "abcdefghijklmnopqrstuvxyz1234567890";

    public enum PasswordType
    {
        Custom = 0,
        RandomNubers = 1,
        RandomCharacters = 2,
        CustomRandomized = 3,
    }

    public PasswordType _type = PasswordType.Custom;
    private bool passwordFound;
    public string combination = "0000";
    public string digitedCombination = string.Empty;
    public float resetTime = 1f;
    public bool instantCheck;
    public Label? _textMesh;
    public BoxCollider[] buttons = Array.Empty<BoxCollider>();
    public SceneEvent? _event;
    public int maxPasswordNumberLenght = 3;
    public AudioClip? correctSound;
    public AudioClip? wrongSound;

    public bool PasswordFound => passwordFound;

    /// <summary>The code for a random-number lock of <paramref name="n"/> digits from u in [0, 1], in single precision.</summary>
    public static string RandomNumberCode(int n, float u)
    {
        var low = (int)MathF.Pow(10f, n - 1);
        var span = MathF.Pow(9f, n);
        var product = u * span;
        var shifted = product - 1f;
        return (low + (int)shifted).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        var n = maxPasswordNumberLenght;
        switch (_type)
        {
            case PasswordType.RandomNubers:
                combination = RandomNumberCode(n, Random.Value);
                break;
            case PasswordType.RandomCharacters:
                var chars = new char[n];
                for (var i = 0; i < n; i++)
                {
                    chars[i] = letters[Random.Range(0, letters.Length)];
                }

                combination = new string(chars);
                break;
            case PasswordType.CustomRandomized:
                var shuffled = combination.ToCharArray();
                shuffled.Shuffle(Random);
                combination = new string(shuffled, 0, Math.Min(n, shuffled.Length));
                Log.Info($"Combination : {combination}");
                break;
        }

        Scene.FindObjectOfType<CombinationReceiver>()?.SetCombination(combination);
        BuildPrefixes();
    }

    protected override void Update()
    {
        if (_textMesh != null && !ReferenceEquals(_textMesh.text, digitedCombination))
        {
            _textMesh.text = digitedCombination;
        }
    }

    /// <summary>Enters <paramref name="_s"/>; ignored once open and while a reset is pending.</summary>
    public void Digit(string _s)
    {
        if (passwordFound || IsInvoking(nameof(Reset)))
        {
            return;
        }

        digitedCombination = Entered(_s);
        if (instantCheck)
        {
            var at = digitedCombination.Length - 1;
            var wrong = _s.Length > 0 && (at >= combination.Length || _s[0] != combination[at]);
            if (wrong && !IsInvoking(nameof(Reset)))
            {
                Invoke(nameof(Reset), resetTime);
            }
        }

        if (digitedCombination.Length < combination.Length)
        {
            return;
        }

        if (digitedCombination == combination)
        {
            passwordFound = true;
            _event?.Invoke();
            Log.Warning("Combination Found!");
            PlayAtLock(correctSound);
            DisableButtons();
        }
        else if (!IsInvoking(nameof(Reset)))
        {
            Invoke(nameof(Reset), resetTime);
        }
    }

    // The right code's beginnings, made once, so keying it in builds no text; any other entry is concatenated.
    private string[] _prefixes = Array.Empty<string>();
    private string? _prefixesOf;

    private void BuildPrefixes()
    {
        _prefixesOf = combination;
        _prefixes = new string[combination.Length];
        for (var i = 0; i < _prefixes.Length; i++)
        {
            _prefixes[i] = combination[..(i + 1)];
        }
    }

    private string Entered(string s)
    {
        if (!ReferenceEquals(_prefixesOf, combination))
        {
            BuildPrefixes();
        }

        var n = digitedCombination.Length;
        var onCode = n == 0 || (n <= _prefixes.Length && ReferenceEquals(digitedCombination, _prefixes[n - 1]));
        return onCode && s.Length == 1 && n < _prefixes.Length && s[0] == combination[n] ? _prefixes[n] : digitedCombination + s;
    }

    private void Reset()
    {
        digitedCombination = string.Empty;
        PlayAtLock(wrongSound);
        foreach (var button in buttons)
        {
            button.Enabled = true;
            button.GetComponent<Animator>()?.Play("Reset");
        }
    }

    private void DisableButtons()
    {
        foreach (var button in buttons)
        {
            button.Enabled = false;
            button.SceneObject.Tag = SceneObject.Untagged;
        }
    }

    private void PlayAtLock(AudioClip? clip)
    {
        if (clip != null)
        {
            AudioSource.PlayClipAtPoint(Scene, clip, Transform.Position, 1f);
        }
    }
}
