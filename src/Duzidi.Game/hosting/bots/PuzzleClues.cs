using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// What a player reads off the level to solve its code locks: the keypad's code from the leaves on the flowers, the
/// safe's dial targets from the needles of the note on show, and which button or dial enters what.
/// </summary>
public static class PuzzleClues
{
    /// <summary>The keypad's code as the flowers show it (flower i: as many leaves as digit i); false without flowers.</summary>
    public static bool TryReadKeypadCode(Scene scene, out string code)
    {
        code = string.Empty;
        var receiver = scene.FindObjectOfType<CombinationReceiver>();
        if (receiver == null || receiver.flowers.Length == 0)
        {
            return false;
        }

        var digits = new char[receiver.flowers.Length];
        for (var i = 0; i < digits.Length; i++)
        {
            var shown = 0;
            foreach (var leaf in receiver.flowers[i].leaf)
            {
                shown += leaf.ActiveSelf ? 1 : 0;
            }

            digits[i] = (char)('0' + Math.Min(shown, 9));
        }

        code = new string(digits);
        return true;
    }

    /// <summary>The safe's four targets from the note on show: needle i turned by −90° × (target + 1).</summary>
    public static bool TryReadSafeTargets(Scene scene, int[] targets)
    {
        foreach (var note in scene.FindObjectsWithTag("SafeSolution"))
        {
            if (note.Transform.ChildCount < targets.Length)
            {
                continue;
            }

            for (var i = 0; i < targets.Length; i++)
            {
                var quarterTurns = (int)MathF.Round(-note.Transform.GetChild(i).LocalEulerAngles.Z / 90f) - 1;
                targets[i] = ((quarterTurns % 4) + 4) % 4;
            }

            return true;
        }

        return false;
    }

    /// <summary>The keypad button that enters <paramref name="character"/>, read from what pressing it does.</summary>
    public static SceneObject? ButtonFor(CombinationMinigame keypad, char character)
    {
        foreach (var button in keypad.buttons)
        {
            if (Enters(button.SceneObject, keypad, a => a.Argument is string s && s.Length > 0 && s[0] == character))
            {
                return button.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The safe's button that turns dial <paramref name="slot"/>.</summary>
    public static SceneObject? DialFor(SafeMinigame safe, int slot)
    {
        foreach (var button in safe.buttons)
        {
            if (Enters(button, safe, a => a.Argument is int i && i == slot))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The objects a puzzle's opening takes away (covers, doors) while they are still there.</summary>
    public static IEnumerable<SceneObject> Covers(SceneEvent? opening)
    {
        if (opening == null)
        {
            yield break;
        }

        foreach (var action in opening.Actions)
        {
            if (action.Operation == nameof(SceneObject.SetActive) && action.Argument is false && action.TargetObject.ActiveInHierarchy)
            {
                yield return action.TargetObject;
            }
        }
    }

    /// <summary>True when <paramref name="point"/> lies right behind one of the covers the opening takes away.</summary>
    public static bool Guards(SceneEvent? opening, Vector3 point)
    {
        foreach (var cover in Covers(opening))
        {
            if (Vector3.Distance(cover.Transform.Position, point) < 0.6f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Enters(SceneObject button, Component puzzle, Func<SceneAction, bool> argument)
    {
        var press = button.GetComponent<PlayerEvent>()?.customEvent;
        if (press == null)
        {
            return false;
        }

        foreach (var action in press.Actions)
        {
            if (ReferenceEquals(action.Target, puzzle) && action.Operation == "Digit" && argument(action))
            {
                return true;
            }
        }

        return false;
    }
}
