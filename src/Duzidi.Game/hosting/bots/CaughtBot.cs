/*
 * Think makes one choice per frame, in order: stand still through an attack, leave a hiding spot,
 * else head for the nearest stalker.
 */
using Duzidi.Platform.Input;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>Walks straight into the nearest stalker, again after every revive, until the game is over.</summary>
public sealed class CaughtBot : PlayerBot
{
    private readonly BotTargets _targets = new();

    public CaughtBot(ulong seed = 3)
        : base("caught", seed)
    {
    }

    /// <summary>Frames spent under attack (the kill plays).</summary>
    public int AttackedFrames { get; private set; }

    protected override void Think()
    {
        if (Player.IsAttacked)
        {
            AttackedFrames++;
            Stand();
            return;
        }

        if (Player.IsHiding)
        {
            Tap(Key.E);
            return;
        }

        var stalker = _targets.NearestStalker(Scene, Player.Position);
        if (stalker == null)
        {
            Stand();
            return;
        }

        var at = stalker.Transform.Position;
        // On arrival or without a path WalkTo has zeroed the move axes, so the rest is steered
        // straight at the stalker, without the navigation mesh.
        if (WalkTo(at, 0.6f) != WalkStatus.Walking)
        {
            var eye = Player.EyePosition.Y - Player.Position.Y;
            // Raised by the player's eye height, which keeps the look level on even ground.
            LookAt(at with { Y = at.Y + eye });
            BotSteering.ApplyMove(Pad, Input, BotSteering.AxesTowards(Player.MoveYaw, at - Player.Position));
        }
    }
}
