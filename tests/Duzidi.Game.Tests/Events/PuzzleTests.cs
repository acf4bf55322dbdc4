/*
 * Checks three puzzles: a keypad that compares typed characters with a code, a receiver that shows
 * a numeric code as leaves on flowers, and a safe whose four dials must reach drawn targets.
 * Keypad() and the nested Safe class build the scenes. Randomness comes from a seed or from
 * scripted raw values, so drawn codes can be repeated or fixed exactly. The keypad picks its code
 * in the first frame and passes digits on to the receiver, so settings such as the type and length
 * must be in place before that frame.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Tests.Flow;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Events;

public class PuzzleTests
{
    /// <summary>Hands out scripted values first, then falls back to a seeded generator.</summary>
    private sealed class Scripted(params uint[] values) : IRandomSource
    {
        /// <summary>
        /// Values leave in the order given, so a test has to list them in the order in which the
        /// code under test draws. The helper below turns a wanted offset into a raw value: offset 1
        /// of span 3 gives 1431655766, which times 3 is just over 2^32, so its upper half is 1.
        /// Without the added 1, the rounded-down quotient would fall into offset 0.
        /// </summary>
        private readonly Queue<uint> _values = new(values);
        private readonly XoshiroRandomSource _rest = new(5);

        public uint NextUInt() => _values.Count > 0 ? _values.Dequeue() : _rest.NextUInt();

        /// <summary>The raw value for which Range(min, min + span) gives min + offset.</summary>
        public static uint For(int offset, int span) => offset == 0 ? 0u : (uint)((((ulong)offset << 32) / (ulong)span) + 1);
    }

    /// <summary>
    /// Each button has the collider that the keypad switches, the tag it removes on success and the
    /// animator it resets. No frame runs here, so the caller can still change the type, the length
    /// or the display before the keypad starts.
    /// </summary>
    private static CombinationMinigame Keypad(GameFixture f, string code, bool instant = false, int buttons = 3)
    {
        var obj = f.Scene.CreateObject("Keypad");
        var keypad = obj.AddComponent<CombinationMinigame>();
        keypad.combination = code;
        keypad.instantCheck = instant;
        keypad._event = new SceneEvent();
        keypad.buttons = Enumerable.Range(0, buttons).Select(i =>
        {
            var b = f.Box("Button " + i, new Vector3(i, 0f, 0f), new Vector3(0.1f, 0.1f, 0.1f), tag: "Event");
            b.AddComponent<Animator>().Controller = f.Controller("KeypadButton");
            return b.GetComponent<BoxCollider>()!;
        }).ToArray();
        return keypad;
    }

    /// <summary>
    /// Success is final: the event fires once, the buttons lose both collider and tag, and a later
    /// press leaves the typed text as it was.
    /// </summary>
    [Fact]
    public void Keypad_RightCode_OpensForGood_AndTakesTheButtonsAway()
    {
        using var f = new GameFixture();
        var logs = f.Logs();
        var keypad = Keypad(f, "0000");
        var opened = 0;
        keypad._event!.AddListener(() => opened++);
        f.Frames(1);
        foreach (var c in "0000")
        {
            keypad.Digit(c.ToString());
        }

        Assert.True(keypad.PasswordFound);
        Assert.Equal(1, opened);
        Assert.True(logs.Contains(LogLevel.Warning, "Combination Found!"));
        Assert.All(keypad.buttons, b => Assert.False(b.Enabled));
        Assert.All(keypad.buttons, b => Assert.Equal("Untagged", b.SceneObject.Tag));
        keypad.Digit("1");
        Assert.Equal("0000", keypad.digitedCombination);
    }

    [Fact]
    public void Keypad_WrongCode_IgnoresPressesForResetTime_ThenClearsAndBringsTheButtonsBack()
    {
        using var f = new GameFixture();
        var keypad = Keypad(f, "0000");
        keypad._textMesh = f.Scene.CreateObject("Display").AddComponent<Duzidi.Platform.UI.Label>();
        f.Frames(1);
        // Colliders are switched off by hand, so finding them enabled at the end proves that the
        // reset did it.
        foreach (var b in keypad.buttons)
        {
            b.Enabled = false;
        }

        foreach (var c in "0001")
        {
            keypad.Digit(c.ToString());
        }

        // The reset is due between 0.5 s and 1.1 s after the wrong code. The press at 0.5 s is
        // still ignored, and the next check falls after the reset.
        f.Seconds(0.5f);
        keypad.Digit("0");
        Assert.Equal("0001", keypad.digitedCombination);
        Assert.Equal("0001", keypad._textMesh.text);
        f.Seconds(0.6f);
        Assert.Equal(string.Empty, keypad.digitedCombination);
        Assert.Equal(string.Empty, keypad._textMesh.text);
        Assert.All(keypad.buttons, b => Assert.True(b.Enabled));
        Assert.All(keypad.buttons, b => Assert.Equal("Reset", b.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name));
        Assert.False(keypad.PasswordFound);
    }

    /// <summary>
    /// The new code is shorter than the old one. The keypad must open at the third digit, so both
    /// the code and its length are read at the time of the press, not remembered from the first
    /// frame.
    /// </summary>
    [Fact]
    public void Keypad_CodeChangedAfterTheFirstFrame_IsTheOneThatOpens()
    {
        using var f = new GameFixture();
        var keypad = Keypad(f, "0000");
        f.Frames(1);
        keypad.combination = "102";
        keypad.Digit("1");
        keypad.Digit("0");
        Assert.Equal("10", keypad.digitedCombination);
        Assert.False(keypad.PasswordFound);
        keypad.Digit("2");
        Assert.Equal("102", keypad.digitedCombination);
        Assert.True(keypad.PasswordFound);
    }

    /// <summary>
    /// With instant checking, one wrong character schedules the reset without waiting for a
    /// full-length entry. The "2" is dropped while that reset is pending, and afterwards the whole
    /// code has to be typed again.
    /// </summary>
    [Fact]
    public void Keypad_InstantCheck_RejectsAWrongFirstCharacterAtOnce()
    {
        using var f = new GameFixture();
        var keypad = Keypad(f, "123", instant: true);
        f.Frames(1);
        keypad.Digit("9");
        Assert.True(keypad.IsInvoking("Reset"));
        keypad.Digit("2");
        Assert.Equal("9", keypad.digitedCombination);
        f.Seconds(1.1f);
        foreach (var c in "123")
        {
            keypad.Digit(c.ToString());
        }

        Assert.True(keypad.PasswordFound);
    }

    /// <summary>
    /// The rows fit 10^(n-1) - 1 + u * 9^n, rounded down. For n = 3 that runs from 99 to 99 + 729 =
    /// 828, and u = 0.5 gives 463.5, hence 463. For n = 4 the top is 999 + 6561 = 7560.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, "99")]
    [InlineData(3, 1f, "828")]
    [InlineData(3, 0.5f, "463")]
    [InlineData(4, 1f, "7560")]
    [InlineData(1, 1f, "9")]
    public void RandomNumberCode_FollowsTheSinglePrecisionFormula(int n, float u, string code) =>
        Assert.Equal(code, CombinationMinigame.RandomNumberCode(n, u));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomNubers_OfThreeDigits_LiesIn100To828_AndReachesTheReceiver(ulong seed)
    {
        using var f = new GameFixture(seed);
        var keypad = Keypad(f, "0000");
        keypad._type = CombinationMinigame.PasswordType.RandomNubers;
        var receiver = f.Scene.CreateObject("Flowers").AddComponent<CombinationReceiver>();
        f.Frames(1);
        Assert.InRange(int.Parse(keypad.combination, System.Globalization.CultureInfo.InvariantCulture), 100, 828);
        Assert.Equal(3, keypad.combination.Length);
        // The receiver holds digits as numbers, so each character is converted by its distance
        // from '0' before comparing.
        Assert.Equal(keypad.combination.Select(c => c - '0'), receiver.combination);
    }

    [Fact]
    public void RandomCharacters_DrawsNCharactersFromTheLetters()
    {
        using var f = new GameFixture(9);
        var keypad = Keypad(f, "0000");
        keypad._type = CombinationMinigame.PasswordType.RandomCharacters;
        keypad.maxPasswordNumberLenght = 6;
        f.Frames(1);
        Assert.Equal(6, keypad.combination.Length);
        Assert.All(keypad.combination, c => Assert.Contains(c, CombinationMinigame.letters));
        Assert.Equal(35, CombinationMinigame.letters.Length);
        Assert.DoesNotContain('w', CombinationMinigame.letters);
    }

    /// <summary>
    /// The code set in the scene serves as the pool here. Its six characters are all different, so
    /// four distinct ones in the result show that each was taken at most once.
    /// </summary>
    [Fact]
    public void CustomRandomized_TakesNOfTheShuffledSceneCode_AndLogsIt()
    {
        using var f = new GameFixture(4);
        var logs = f.Logs();
        var keypad = Keypad(f, "123456");
        keypad._type = CombinationMinigame.PasswordType.CustomRandomized;
        keypad.maxPasswordNumberLenght = 4;
        f.Frames(1);
        Assert.Equal(4, keypad.combination.Length);
        Assert.Equal(4, keypad.combination.Distinct().Count());
        Assert.All(keypad.combination, c => Assert.Contains(c, "123456"));
        Assert.True(logs.Contains(LogLevel.Info, "Combination : " + keypad.combination));
    }

    /// <summary>
    /// Digit d lights d of the nine leaves, so "305" shows 3, none and 5. Configuring again keeps
    /// these counts but picks other leaves.
    /// </summary>
    [Fact]
    public void Receiver_ShowsAsManyLeavesAsEachDigit_AChoiceThatChanges()
    {
        using var f = new GameFixture();
        var receiver = f.Scene.CreateObject("Flowers").AddComponent<CombinationReceiver>();
        receiver.flowers = Enumerable.Range(0, 3).Select(i => new CombinationReceiver.Flower
        {
            leaf = Enumerable.Range(0, 9).Select(k => f.Scene.CreateObject($"Leaf {i}.{k}")).ToArray(),
        }).ToArray();
        f.Frames(1);
        receiver.SetCombination("305");
        Assert.Equal(new[] { 3, 0, 5 }, receiver.combination);
        Assert.Equal(new[] { 3, 0, 5 }, receiver.flowers.Select(fl => fl.leaf.Count(l => l.ActiveSelf)));

        // Five leaves out of nine can be chosen in 126 ways, so ten draws that all agree would
        // point to a fixed choice.
        var choices = new HashSet<string>();
        for (var i = 0; i < 10; i++)
        {
            receiver.ConfigureFlowers();
            Assert.Equal(new[] { 3, 0, 5 }, receiver.flowers.Select(fl => fl.leaf.Count(l => l.ActiveSelf)));
            choices.Add(string.Join(",", receiver.flowers[2].leaf.Where(l => l.ActiveSelf).Select(l => l.Name)));
        }

        Assert.True(choices.Count > 1);
    }

    private sealed class Safe
    {
        /// <summary>
        /// The random source is replaced before the component exists and the first frame runs,
        /// because the targets and the display are drawn from it. The draws are offsets within
        /// spans of 3, 4, 2 and 3, so targets 1, 0, 2, 3 imply lower bounds of 0, 0, 2 and 1. The
        /// last draw picks the display.
        /// </summary>
        public Safe(GameFixture f, int solutions = 2)
        {
            // Targets (1, 0, 2, 3), then solution display 1 of 2.
            f.Engine.Random.Source = new Scripted(Scripted.For(1, 3), Scripted.For(0, 4), Scripted.For(0, 2), Scripted.For(2, 3), Scripted.For(1, solutions));
            Displays = Enumerable.Range(0, solutions).Select(i =>
            {
                var display = f.Scene.CreateObject("Solution " + i);
                display.Tag = "SafeSolution";
                for (var k = 0; k < 4; k++)
                {
                    f.Scene.CreateObject("Dial " + k, display.Transform);
                }

                return display;
            }).ToArray();
            Buttons = Enumerable.Range(0, 4).Select(i => f.Box("Dial " + i, new Vector3(i, 0f, 0f), new Vector3(0.1f, 0.1f, 0.1f))).ToArray();
            Minigame = f.Scene.CreateObject("Safe").AddComponent<SafeMinigame>();
            Minigame.buttons = Buttons;
            Minigame.unlockEvent = new SceneEvent();
            Minigame.unlockEvent.AddListener(() => Opened++);
            f.Frames(1);
        }

        public SafeMinigame Minigame { get; }

        public SceneObject[] Displays { get; }

        public SceneObject[] Buttons { get; }

        public int Opened { get; private set; }

        /// <summary>
        /// ButtonsOn and ButtonsOff are not opposites: with some colliders enabled and others not,
        /// both are false, so a partial change fails either assertion.
        /// </summary>
        public bool ButtonsOn => Buttons.All(b => b.GetComponent<BoxCollider>()!.Enabled);

        public bool ButtonsOff => Buttons.All(b => !b.GetComponent<BoxCollider>()!.Enabled);

        /// <summary>
        /// Switches the colliders off before the press, as a starting point from which the minigame
        /// has to bring them back itself.
        /// </summary>
        public void Press(int slot)
        {
            foreach (var b in Buttons)
            {
                b.GetComponent<BoxCollider>()!.Enabled = false;
            }

            Minigame.Digit(slot);
        }
    }

    [Fact]
    public void Safe_ShowsOneSolution_WithTheTargetsAsRotations()
    {
        using var f = new GameFixture();
        var safe = new Safe(f);
        Assert.Equal((1, 0, 2, 3), safe.Minigame.Targets);
        Assert.Equal(new[] { false, true }, safe.Displays.Select(d => d.ActiveSelf));
        var angles = Enumerable.Range(0, 4).Select(i => Angles.Wrap360(safe.Displays[1].Transform.GetChild(i).LocalEulerAngles.Z));
        // The angle is 270 - 90 * target: target 1 gives 180, 0 gives 270, 2 gives 90 and 3 gives
        // 0. Rounding before the remainder turns a value such as 359.99 into 0.
        Assert.Equal(new[] { 180f, 270f, 90f, 0f }, angles.Select(a => MathF.Round(a) % 360f));
    }

    /// <summary>
    /// Each row presses slot 0 once, slot 2 twice and slot 3 three times, matching targets 1, 0, 2,
    /// 3; slot 1 is already right at zero. The order must not matter, and the safe may open at the
    /// sixth press but not earlier.
    /// </summary>
    [Theory]
    [InlineData("0,2,2,3,3,3")]
    [InlineData("3,2,3,0,3,2")]
    [InlineData("3,3,3,2,2,0")]
    public void Safe_OpensAfterARightSetOfPresses_InAnyOrder(string presses)
    {
        using var f = new GameFixture();
        var safe = new Safe(f);
        var slots = presses.Split(',').Select(int.Parse).ToArray();
        for (var i = 0; i < slots.Length - 1; i++)
        {
            safe.Press(slots[i]);
            Assert.Equal(0, safe.Opened);
            // This wait outlasts the delay after which a press that does not open the safe gives
            // the buttons back.
            f.Seconds(1.6f);
            Assert.True(safe.ButtonsOn);
        }

        safe.Press(slots[^1]);
        Assert.Equal(1, safe.Opened);
        Assert.True(safe.Minigame.IsOpen);
    }

    /// <summary>
    /// Earlier presses leave a return of the buttons pending. Opening the safe must cancel it, or
    /// the colliders would come back during the two seconds that follow.
    /// </summary>
    [Fact]
    public void Safe_APressJustBeforeTheOpeningOne_DoesNotBringTheButtonsBack()
    {
        using var f = new GameFixture();
        var safe = new Safe(f);
        foreach (var slot in new[] { 0, 2, 2, 3, 3 })
        {
            safe.Press(slot);
        }

        f.Seconds(1f);
        safe.Press(3);
        Assert.True(safe.Minigame.IsOpen);
        f.Seconds(2f);
        Assert.True(safe.ButtonsOff);
    }

    /// <summary>
    /// A dial has four positions, so slot 0 goes 1, 2, 3 and back to 0. Slots 7 and -1 lie outside
    /// 0 to 3 and must leave the dials unchanged without throwing.
    /// </summary>
    [Fact]
    public void Safe_FourPressesBringADialBackToZero_AndOtherSlotsTurnNothing()
    {
        using var f = new GameFixture();
        var safe = new Safe(f);
        for (var i = 0; i < 4; i++)
        {
            safe.Press(0);
        }

        safe.Press(7);
        safe.Press(-1);
        Assert.Equal((0, 0, 0, 0), safe.Minigame.Dials);
    }
}
