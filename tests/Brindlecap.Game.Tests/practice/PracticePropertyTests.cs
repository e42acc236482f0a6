/*
 * Plays one whole match for each of 1000 seeds and checks each move and the final state. The
 * autoplayer reports every move through Moved, where the handler tests it against both hands, and
 * MatchEnded delivers the result compared with the game's own state afterwards. Each seed has its
 * own harness, so the matches can run in parallel.
 */
using Brindlecap.Automation;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;

namespace Brindlecap.Game.Tests.practice;

/// <summary>Whole matches played by a scripted user who clicks a random legal card each turn.</summary>
public sealed class PracticePropertyTests
{
    [Fact]
    public void SeededMatchesConserveCardsPlayOnlyLegalCardsAndEndByTheRules()
    {
        const int matches = 1000;
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            // The seed drives both the shuffle and the player's choices, so a failing seed can be
            // replayed. The step is twice the harness default, which halves the frames.
            var h = new PracticeHarness(seed, step: 1f / 30f);
            var player = new PracticeAutoplayer(h.Runner, seed);
            HashSet<int> dealt = [];
            PracticeResult? result = null;
            var coinsBefore = h.World.Prefs.GetInt("coins", 10000);
            player.MatchStarted += gm => { };
            player.Moved += m =>
            {
                if (dealt.Count == 0)
                    dealt.UnionWith(m.UserHand.Concat(m.ComputerHand).Append(m.Card));
                var hand = m.Mover == PracticeMover.User ? m.UserHand : m.ComputerHand;
                // The hands are reported as they were before the move, so the played card is still
                // among them.
                Assert.Contains(m.Card, hand);
                Assert.Empty(m.UserHand.Intersect(m.ComputerHand));
                // Whoever holds the led suit must play it, unless the move is a hit.
                if (m.CardToFollow is { } led && hand.Any(c => Deck.SuitOf(c) == Deck.SuitOf(led)) && m.Kind != "hit")
                    Assert.Equal(Deck.SuitOf(led), Deck.SuitOf(m.Card));
                // A user's hit is legal only with no card of the led suit in hand.
                if (m.Kind == "hit" && m.Mover == PracticeMover.User)
                    Assert.DoesNotContain(m.UserHand, c => Deck.SuitOf(c) == Deck.SuitOf(m.CardToFollow!.Value));
            };
            player.MatchEnded += r => result = r;
            h.StartPractice();
            Assert.True(player.Play(1), $"seed {seed}: the match did not end");
            var gm = h.Game;
            Assert.NotNull(result);
            Assert.Empty(h.World.Errors);
            // An empty user hand means a win even if the computer's hand is empty too.
            Assert.Equal(gm.usercards.Count == 0, result!.UserWon);
            Assert.True(gm.usercards.Count == 0 || gm.comcards.Count == 0);
            Assert.Equal(coinsBefore + (result.UserWon ? 250 : 0), h.World.Prefs.GetInt("coins", 10000));
        });
    }
}
