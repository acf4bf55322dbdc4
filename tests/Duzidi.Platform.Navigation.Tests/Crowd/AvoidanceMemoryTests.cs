/*
 * Pins down when an agent may reuse its last avoidance choice. Each test puts neighbour circles
 * into a LocalAvoidance, stores a choice with Remember, changes one thing and asks TryKeep, which
 * compares the remembered situation with the current one.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation.Tests;

public class AvoidanceMemoryTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)] // the same crowd a frame later: kept
    [InlineData(0.05f, 0f, 0f, true)] // the neighbour moved a few centimetres
    [InlineData(0.2f, 0f, 0f, false)] // ... or far enough to matter
    [InlineData(0f, 0.3f, 0f, false)] // the neighbour changed speed
    [InlineData(0f, 0f, 0.3f, false)] // the agent wants to go elsewhere
    public void Keeps_TheLastChoice_OnlyWhileTheSituationHolds(float neighbourMoved, float neighbourSpedUp, float desiredTurned, bool kept)
    {
        var avoidance = new LocalAvoidance();
        var memory = new AvoidanceMemory();
        var here = new Vector2(1f, 2f);
        var desired = new Vector2(1.5f, 0f);
        var chosen = new Vector2(1.2f, 0.4f);
        avoidance.AddCircle(new Vector2(2f, 2f), new Vector2(-1f, 0f), 0.4f, 0.5f);
        Assert.False(memory.TryKeep(avoidance, here, desired, desired)); // nothing remembered yet
        memory.Remember(avoidance, here, desired, desired, chosen);

        // The circle added next has to replace the remembered one. Without the reset there would
        // be two neighbours, and that alone makes TryKeep refuse.
        avoidance.Reset();
        avoidance.AddCircle(new Vector2(2f + neighbourMoved, 2f), new Vector2(-1f - neighbourSpedUp, 0f), 0.4f, 0.5f);
        // A value of 0.3 turns (1.5, 0) into (1.5, 0.3), about 11 degrees, which is already too
        // much to keep the choice.
        var next = desired + new Vector2(0f, desiredTurned);

        Assert.Equal(kept, memory.TryKeep(avoidance, here, next, desired));
        if (kept)
        {
            Assert.Equal(chosen, memory.Chosen);
            Assert.False(memory.TryKeep(avoidance, here, next, desired)); // never twice in a row
        }
    }

    [Fact]
    public void ANewNeighbour_OrAForgottenChoice_IsSampledAgain()
    {
        var avoidance = new LocalAvoidance();
        var memory = new AvoidanceMemory();
        avoidance.AddCircle(new Vector2(2f, 0f), Vector2.Zero, 0.4f, 0.5f);
        memory.Remember(avoidance, Vector2.Zero, Vector2.UnitX, Vector2.UnitX, Vector2.UnitY);
        // There is no Reset before this, so the count grows from the one remembered circle to two.
        avoidance.AddCircle(new Vector2(0f, 2f), Vector2.Zero, 0.4f, 0.5f);
        Assert.False(memory.TryKeep(avoidance, Vector2.Zero, Vector2.UnitX, Vector2.UnitX));

        memory.Remember(avoidance, Vector2.Zero, Vector2.UnitX, Vector2.UnitX, Vector2.UnitY);
        // The choice was just stored again with both circles present, so only Clear can explain
        // the refusal that follows.
        memory.Clear();
        Assert.False(memory.TryKeep(avoidance, Vector2.Zero, Vector2.UnitX, Vector2.UnitX));
    }
}
