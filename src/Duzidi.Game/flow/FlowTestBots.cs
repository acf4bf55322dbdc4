using System.Numerics;
using System.Runtime.CompilerServices;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Flow;

/// <summary>Bots for the "FlowTest" level: one walks into the damage zone until no day is left, one escapes.</summary>
public static class FlowTestBots
{
    public const string Death = "flow-death";
    public const string Escape = "flow-escape";

    // Hosts name bots on their command line; the game's bots are known as soon as the game assembly is.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Hosting.Bots.Register(Death, () => new DeathBot());
        Hosting.Bots.Register(Escape, () => new EscapeBot());
    }

    /// <summary>Runs one step of a routine per frame after the pilot has released last frame's input.</summary>
    public abstract class RoutineBot : IBot
    {
        private IEnumerator<int>? _routine;

        public abstract string Name { get; }

        protected PlayerPilot Pilot { get; private set; } = null!;

        protected Engine Engine => Pilot.Engine;

        protected Scene? Scene => Engine.Scene;

        protected double Now => Engine.Time.Time;

        public void Attach(Engine engine) => Pilot = new PlayerPilot(engine);

        public void BeforeFrame(Engine engine)
        {
            Pilot.BeginFrame();
            _routine ??= Run().GetEnumerator();
            _routine.MoveNext();
        }

        protected abstract IEnumerable<int> Run();

        protected IEnumerable<int> Wait(float seconds)
        {
            var until = Now + seconds;
            while (Now < until)
            {
                yield return 0;
            }
        }

        /// <summary>Walks up to the named object from the room's middle, looks at it and clicks once it is under the cursor.</summary>
        protected IEnumerable<int> Use(string name, float reach = 1.0f)
        {
            var target = Scene?.Find(name);
            if (target == null)
            {
                Engine.Log.Warning($"Bot {Name}: nothing named '{name}' to use.");
                yield break;
            }

            var position = target.Transform.Position;
            var toMiddle = new Vector3(-position.X, 0f, 6.5f - position.Z);
            var approach = position + (Vector3.Normalize(toMiddle) * reach);
            var until = Now + 20.0;
            while (!Pilot.WalkTo(approach) && Now < until)
            {
                yield return 0;
            }

            until = Now + 5.0;
            while (!(Pilot.AimAt(target.Transform.Position) && Pilot.Sees(target)) && Now < until)
            {
                yield return 0;
            }

            if (!Pilot.Sees(target))
            {
                Engine.Log.Warning($"Bot {Name}: could not aim at '{name}'.");
            }

            Pilot.Click();
            yield return 0;
            foreach (var step in Wait(0.3f))
            {
                yield return step;
            }
        }
    }

    /// <summary>Stands in the damage zone whenever it can: a death, the revive, then the final death.</summary>
    public sealed class DeathBot : RoutineBot
    {
        public override string Name => Death;

        protected override IEnumerable<int> Run()
        {
            while (true)
            {
                var zone = Scene?.Find("Damage Zone");
                if (zone != null)
                {
                    Pilot.WalkTo(zone.Transform.Position, 0.3f);
                }

                yield return 0;
            }
        }
    }

    /// <summary>Reads the flowers and the safe note like a player, opens both puzzles, takes the three keys and opens the exit.</summary>
    public sealed class EscapeBot : RoutineBot
    {
        public override string Name => Escape;

        protected override IEnumerable<int> Run()
        {
            foreach (var step in Wait(1.5f))
            {
                yield return step;
            }

            foreach (var digit in ReadFlowers())
            {
                foreach (var step in Use("Key " + digit))
                {
                    yield return step;
                }
            }

            foreach (var name in new[] { "Coin 0", "Key A", "Lock A" })
            {
                foreach (var step in Use(name))
                {
                    yield return step;
                }
            }

            var slots = ReadSafeNote();
            for (var dial = 0; dial < 4; dial++)
            {
                for (var press = 0; press < slots[dial]; press++)
                {
                    foreach (var step in Use("Dial " + "ABCD"[dial]))
                    {
                        yield return step;
                    }

                    foreach (var step in Wait(1.6f))
                    {
                        yield return step;
                    }
                }
            }

            foreach (var name in new[] { "Key B", "Lock B", "Coin 1", "Key C", "Lock C" })
            {
                foreach (var step in Use(name))
                {
                    yield return step;
                }
            }

            while (true)
            {
                yield return 0;
            }
        }

        /// <summary>The code: how many leaves each flower shows, in order.</summary>
        private List<int> ReadFlowers()
        {
            var digits = new List<int>();
            for (var i = 0; Scene?.Find("Flower " + i) is { } flower; i++)
            {
                var shown = 0;
                for (var k = 0; k < flower.Transform.ChildCount; k++)
                {
                    var leaf = flower.Transform.GetChild(k).SceneObject;
                    if (leaf.Name.StartsWith("Leaf", StringComparison.Ordinal) && leaf.ActiveSelf)
                    {
                        shown++;
                    }
                }

                digits.Add(shown);
            }

            return digits;
        }

        /// <summary>The dial positions that the visible safe note's needles point at.</summary>
        private int[] ReadSafeNote()
        {
            var slots = new int[4];
            var note = Scene?.FindWithTag("SafeSolution");
            for (var i = 0; note != null && i < 4 && i < note.Transform.ChildCount; i++)
            {
                var z = note.Transform.GetChild(i).LocalEulerAngles.Z;
                slots[i] = ((((int)MathF.Round(-z / 90f)) - 1) % 4 + 4) % 4;
            }

            return slots;
        }
    }
}
