using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Events;

/// <summary>
/// A safe of four dials with four positions. One "SafeSolution" object, chosen at random, shows the targets as the
/// rotations of its first four children. Once open it stays open and its buttons stay off.
/// </summary>
public sealed class SafeMinigame : Component
{
    private int slotA;
    private int slotB;
    private int slotC;
    private int slotD;
    private int receiverA;
    private int receiverB;
    private int receiverC;
    private int receiverD;
    public SceneEvent? unlockEvent;
    public SceneObject[] buttons = Array.Empty<SceneObject>();

    private bool _opened;

    public bool IsOpen => _opened;

    /// <summary>The target positions of dials A to D.</summary>
    public (int A, int B, int C, int D) Targets => (slotA, slotB, slotC, slotD);

    /// <summary>The current positions of dials A to D.</summary>
    public (int A, int B, int C, int D) Dials => (receiverA, receiverB, receiverC, receiverD);

    protected override void Start()
    {
        slotA = Random.Range(0, 3);
        slotB = Random.Range(0, 4);
        slotC = Random.Range(2, 4);
        slotD = Random.Range(1, 4);

        var solutions = Scene.FindObjectsWithTag("SafeSolution");
        if (solutions.Length == 0)
        {
            return;
        }

        foreach (var solution in solutions)
        {
            solution.SetActive(false);
        }

        var shown = solutions[Random.Range(0, solutions.Length)];
        shown.SetActive(true);
        var slots = new[] { slotA, slotB, slotC, slotD };
        for (var i = 0; i < 4 && i < shown.Transform.ChildCount; i++)
        {
            shown.Transform.GetChild(i).LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, (-90f * slots[i]) - 90f);
        }
    }

    /// <summary>Turns dial <paramref name="_slot"/> (0 = A … 3 = D) one position on; other values turn nothing.</summary>
    public void Digit(int _slot)
    {
        switch (_slot)
        {
            case 0: receiverA = (receiverA + 1) % 4; break;
            case 1: receiverB = (receiverB + 1) % 4; break;
            case 2: receiverC = (receiverC + 1) % 4; break;
            case 3: receiverD = (receiverD + 1) % 4; break;
        }

        var unlocked = false;
        CheckResult(ref unlocked);
        if (!unlocked)
        {
            Invoke(nameof(ResetButtons), 1.5f);
        }
    }

    private void CheckResult(ref bool unlocked)
    {
        if (receiverA != slotA || receiverB != slotB || receiverC != slotC || receiverD != slotD)
        {
            return;
        }

        SetButtonColliders(false);
        CancelInvoke(nameof(ResetButtons));
        unlocked = true;
        _opened = true;
        unlockEvent?.Invoke();
    }

    /// <summary>Brings the buttons back after a wrong try; never once the safe is open.</summary>
    private void ResetButtons()
    {
        if (!_opened)
        {
            SetButtonColliders(true);
        }
    }

    private void SetButtonColliders(bool on)
    {
        foreach (var button in buttons)
        {
            var collider = button.GetComponent<Collider>();
            if (collider != null)
            {
                collider.Enabled = on;
            }
        }
    }
}
