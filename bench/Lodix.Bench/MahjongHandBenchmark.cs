extern alias devserver;

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using devserver::Lodix.DevServer.Mahjong;

namespace Lodix.Bench;

/// <summary>
/// One hand of mahjong on the room server's table, played by four bots (deal, every draw, claim and discard decided
/// by the bot policy, scoring and settlement), beside the baseline of the same table played by seats that throw
/// the tile they drew and pass every claim: the ratio is what the bots' thinking costs over the rules alone.
/// <c>./lodix bench mahjong</c> alternates the two after a warm-up and prints hands per second.
/// </summary>
[MemoryDiagnoser]
public class MahjongHandBenchmark
{
    private sealed class FixedClock : TimeProvider
    {
        private readonly DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;
    }

    private readonly MahjongTable _bots = new(new TableOptions { BotSeats = [0, 1, 2, 3] }, new FixedClock());
    private readonly MahjongTable _plain = new(new TableOptions(), new FixedClock());
    private int _seed;

    [Benchmark]
    public HandEnded BotHand()
    {
        _bots.StartHand(++_seed);
        _bots.TakeEvents();
        return _bots.Result!;
    }

    [Benchmark(Baseline = true)]
    public HandEnded DrawAndThrowHand()
    {
        _plain.StartHand(++_seed);
        Tile drawn = default;
        while (_plain.Phase != TablePhase.Ended)
        {
            foreach (var e in _plain.TakeEvents())
                if (e is TileDrawn { Tile: { } t }) drawn = t;
            for (var s = 0; s < MahjongTable.Seats; s++)
            {
                if (_plain.PromptFor(s) is not { } prompt) continue;
                _plain.Apply(prompt.Kind == PromptKind.Turn ? new Discard(s, drawn) : new Pass(s));
                break;
            }
        }
        _plain.TakeEvents();
        return _plain.Result!;
    }

    public static void Run(TextWriter output)
    {
        var b = new MahjongHandBenchmark();
        const int hands = 200;
        Rate(b.BotHand, hands);
        Rate(b.DrawAndThrowHand, hands);
        var (bots, plain) = (0.0, 0.0);
        for (var round = 0; round < 7; round++)
        {
            bots = Math.Max(bots, Rate(b.BotHand, hands));
            plain = Math.Max(plain, Rate(b.DrawAndThrowHand, hands));
        }
        output.WriteLine($"mahjong hand, four bots   {bots,10:N0} hands/s ({1e6 / bots,8:F1} µs per hand)");
        output.WriteLine($"baseline, draw and throw  {plain,10:N0} hands/s ({1e6 / plain,8:F1} µs per hand)");
        output.WriteLine($"bots / baseline           {bots / plain,10:P1} of the baseline's rate ({plain / bots:F1}× the time)");
    }

    private static double Rate(Func<HandEnded> hand, int count)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) hand();
        return count / sw.Elapsed.TotalSeconds;
    }
}
