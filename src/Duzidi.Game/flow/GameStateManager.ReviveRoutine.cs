/*
 * Steps a revive through a hand-written state machine: StartRevive rewinds it and passes it to
 * StartSequence, and the owner's methods do the work.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Game.Flow;

public sealed partial class GameStateManager
{
    /// <summary>The revive's timed steps as a routine that can be started again: 2 s, the first step, 0.5 s, the last.</summary>
    private sealed class ReviveRoutine : Routine
    {
        private readonly GameStateManager _owner;

        public ReviveRoutine(GameStateManager owner) => _owner = owner;

        /// <summary>
        /// Rewinds this same object, so StartRevive makes a separate routine while one is still
        /// running.
        /// </summary>
        public ReviveRoutine Restart()
        {
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            // Step advances before its case runs, so calls after the last step reach default.
            switch (Step++)
            {
                case 0:
                    Current = Wait.Seconds(2f);
                    return true;
                case 1:
                    _owner.ReviveAtStart();
                    Current = Wait.Seconds(0.5f);
                    return true;
                case 2:
                    // Uses the player that ReviveAtStart stored, so it must come second.
                    _owner.ReviveSettle();
                    return false;
                default:
                    return false;
            }
        }
    }
}
