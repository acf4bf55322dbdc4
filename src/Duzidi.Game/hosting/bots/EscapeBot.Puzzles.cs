using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>The code locks, solved as a player would: read the clue, walk up, press the buttons one at a time.</summary>
public sealed partial class EscapeBot
{
    /// <summary>A press that changed nothing is tried again after this long.</summary>
    private const double PressRetrySeconds = 0.8;

    private readonly int[] _dialTargets = new int[4];
    private readonly int[] _dials = new int[4];
    private double _pressedAt = double.NegativeInfinity;
    private int _stateAtPress = -1;

    /// <summary>The object to walk to for a step: the key or lock itself, or the puzzle's panel.</summary>
    private static SceneObject GoalOf(BotTask task) => task.Target;

    private void SolveKeypad(CombinationMinigame keypad)
    {
        Track(keypad.SceneObject);
        if (!PuzzleClues.TryReadKeypadCode(Scene, out var code))
        {
            Skip(keypad.SceneObject);
            return;
        }

        var entered = keypad.digitedCombination;
        if (entered.Length >= code.Length)
        {
            // A wrong entry: the keypad takes no input until it has reset.
            Doing = "keypad resetting";
            Stand();
            return;
        }

        Doing = "keypad " + code;
        var button = PuzzleClues.ButtonFor(keypad, code[entered.Length]);
        if (button == null)
        {
            Skip(keypad.SceneObject);
            return;
        }

        Press(button, keypad.SceneObject, entered.Length);
    }

    private void SolveSafe(SafeMinigame safe)
    {
        Track(safe.SceneObject);
        if (!PuzzleClues.TryReadSafeTargets(Scene, _dialTargets))
        {
            Skip(safe.SceneObject);
            return;
        }

        (_dials[0], _dials[1], _dials[2], _dials[3]) = safe.Dials;
        Doing = $"safe {_dialTargets[0]}{_dialTargets[1]}{_dialTargets[2]}{_dialTargets[3]}";
        for (var slot = 0; slot < _dials.Length; slot++)
        {
            if (_dials[slot] == _dialTargets[slot])
            {
                continue;
            }

            var dial = PuzzleClues.DialFor(safe, slot);
            if (dial?.GetComponent<Collider>() is { Enabled: true })
            {
                Press(dial, safe.SceneObject, (_dials[0] << 6) | (_dials[1] << 4) | (_dials[2] << 2) | _dials[3]);
                return;
            }
        }

        // Every dial still to turn is settling after the last press.
        WalkTo(BotPaths.StandFor(AimPoint(safe.SceneObject)), Reach);
    }

    /// <summary>
    /// Walks up to a button and presses it once; the next press waits until the puzzle's <paramref name="state"/>
    /// has changed (or a missed press has had time to land).
    /// </summary>
    private void Press(SceneObject button, SceneObject puzzle, int state)
    {
        var aim = AimPoint(button);
        var status = WalkTo(BotPaths.StandFor(aim), Reach);
        if (status == WalkStatus.Stuck)
        {
            _stuckCount++;
        }

        if (status is WalkStatus.Arrived || (status == WalkStatus.NoPath && BotWalker.FlatDistance(Player.Position, aim) < Player.InteractRange))
        {
            if (state == _stateAtPress && Now - _pressedAt < PressRetrySeconds)
            {
                Stand();
                LookAt(aim);
            }
            else if (AimAndInteract(button, aim))
            {
                _pressedAt = Now;
                _stateAtPress = state;
            }
        }

        if ((status == WalkStatus.NoPath && BotWalker.FlatDistance(Player.Position, aim) >= Player.InteractRange) || _stuckCount >= StuckLimit || Now - _goalSince > 2 * GiveUpSeconds)
        {
            Skip(puzzle);
        }
    }
}
