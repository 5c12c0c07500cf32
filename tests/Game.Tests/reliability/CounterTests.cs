/*
 * Checks that adding to a stored count stops at the int limits instead of wrapping, first on
 * Counter.Add alone, then through a kill in a stepped TestWorld whose kill count and score are set
 * beforehand.
 */
using Xunit;

namespace NovaRaid.Game.Tests;

public class CounterTests
{
    [Theory]
    [InlineData(5, 3, 8)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 400, int.MaxValue)]
    [InlineData(-20, 5, -15)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void AddingToAStoredCountNeverWrapsRound(int stored, int amount, int expected)
    {
        int v = stored;
        Counter.Add(ref v, amount);
        Assert.Equal(expected, v);
    }

    [Fact]
    public void AKillOnAStoredCountAtTheTopKeepsItThere()
    {
        var w = new TestWorld();
        ShopManager.KilledEnemyAmount = int.MaxValue;
        // The 50 points would carry this past the top: int.MaxValue - 1 + 50 wraps negative in
        // plain int arithmetic.
        ShopManager.PlayerScoreX = int.MaxValue - 1;
        w.Load(s =>
        {
            var go = new NovaRaid.Engine.GameObject("Target") { tag = "Enemy" };
            go.AddComponent<EnemyHealth>().AmountOfPointsForUnit = 50;
            s.AddObject(go);
        });
        w.Step();
        w.Get<EnemyHealth>("Target").Mustang(1e6f);
        w.Step();
        Assert.Equal(int.MaxValue, ShopManager.KilledEnemyAmount);
        Assert.Equal(int.MaxValue, ShopManager.PlayerScoreX);
    }
}
