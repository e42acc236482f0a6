using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.practice;

namespace Brindlecap.Game.Tests.practice;

/// <summary>The jumping pace plays the very matches the fixed step plays: no decision depends on the step.</summary>
public sealed class PracticePaceTests
{
    private sealed record Run(List<string> Moves, string Hash, long Frames, int Errors);

    private static Run Play(int seed, int matches, HeadlessPace pace, bool tutorialDone)
    {
        var h = new PracticeHarness(seed, tutorialDone, pace: pace);
        var player = new PracticeAutoplayer(h.Runner, seed);
        var hash = new PracticeMoveHash();
        hash.Attach(player);
        var moves = new List<string>();
        player.Moved += m => moves.Add($"{m.Mover} {m.Kind} {m.Card} after {m.CardToFollow}: {string.Join(',', m.UserHand)} | {string.Join(',', m.ComputerHand)}");
        player.MatchEnded += r => moves.Add($"end {r.UserWon} {r.CoinBalance}");
        h.StartPractice();
        Assert.True(player.Play(matches), $"seed {seed} ({pace}): only {player.MatchesFinished} of {matches} matches ended");
        return new Run(moves, hash.ToString(), h.World.Time.frameCount, h.World.Errors.Count);
    }

    /// <summary>Three matches a seed; with the tutorial the first of them is the guided one, with its hints.</summary>
    [Theory]
    [InlineData(true, 300)]
    [InlineData(false, 60)]
    public void EverySeedPlaysTheSameMovesAtTheJumpingPaceAsAtTheFixedStep(bool tutorialDone, int seeds)
    {
        const int matchesPerSeed = 3;
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            var atStep = Play(seed, matchesPerSeed, HeadlessPace.Fixed, tutorialDone);
            var jumping = Play(seed, matchesPerSeed, HeadlessPace.Jump, tutorialDone);
            Assert.Equal(0, atStep.Errors + jumping.Errors);
            var firstDifference = atStep.Moves.Zip(jumping.Moves).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(atStep.Moves.SequenceEqual(jumping.Moves),
                $"seed {seed}: move {firstDifference} differs: '{atStep.Moves.ElementAtOrDefault(firstDifference)}' at the step, '{jumping.Moves.ElementAtOrDefault(firstDifference)}' jumping");
            Assert.Equal(atStep.Hash, jumping.Hash);
            // The jump is real: a match takes a few hundred frames instead of a few thousand.
            Assert.True(jumping.Frames * 4 < atStep.Frames, $"seed {seed}: {jumping.Frames} frames jumping, {atStep.Frames} at the step");
        });
    }
}
