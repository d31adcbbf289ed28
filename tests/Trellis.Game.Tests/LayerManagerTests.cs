/*
 * Checks LayerManager's rules: which side may damage which, which engine layers go into its masks,
 * and how names become layer numbers. The damage tests only look results up, while the mask tests
 * depend on static caches and call ResetCaches before reading them. One test blanks a name in the
 * engine's process-wide table and puts it back in a finally block, which is why the class runs in
 * a collection without parallel tests.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

// The layer names are one table for the process: a test that renames a layer runs alone.
[CollectionDefinition(nameof(LayerManagerTests), DisableParallelization = true)]
public class LayerNamesCollection;

/// <summary>
/// Joins the class to the collection defined above by the same name; without it the ban on parallel
/// runs would not cover these tests.
/// </summary>
[Collection(nameof(LayerManagerTests))]
public class LayerManagerTests
{
    /// <summary>
    /// Turns a layer number into its mask bit; a layer numbered 8 gives 1 &lt;&lt; 8 = 256.
    /// </summary>
    static int Bit(string name) => 1 << LayerManager.NameToLayer(name);

    /// <summary>
    /// The matrix has a direction: P0 may not hit P3, yet P3 may hit P0, so swapping attacker and
    /// target is a different case.
    /// </summary>
    [Theory]
    [InlineData(2, true, 2, false, false)]   // P2vsM2
    [InlineData(2, true, 1, false, true)]    // P2vsM1
    [InlineData(0, true, 3, true, false)]    // P0vsP3
    [InlineData(3, true, 0, true, true)]     // P3vsP0
    [InlineData(-3, false, -3, false, true)] // M-3 hits everyone, itself too
    [InlineData(-2, false, 1, false, false)]
    [InlineData(-2, false, 1, true, true)]
    [InlineData(-1, false, 0, true, false)]
    [InlineData(0, false, 0, false, false)]
    [InlineData(1, false, -2, false, false)]
    [InlineData(9, true, 0, false, false)]   // outside the matrix: refused, not a crash
    public void DamageMatrix(int attacker, bool attackerIsPlayer, int target, bool targetIsPlayer, bool expected) =>
        Assert.Equal(expected, LayerManager.CanDamage(attacker, attackerIsPlayer, target, targetIsPlayer));

    [Fact]
    public void DamageMatrixShape()
    {
        // Eleven sides, M-3 to M3 and P0 to P3, give 11 x 11 = 121 pairs. The loop below leaves
        // out M-3, the side that does hit itself.
        Assert.Equal(121, LayerManager.canDamageDict.Count);
        foreach (var k in new[] { "M-2", "M-1", "M0", "M1", "M2", "M3", "P0", "P1", "P2", "P3" })
            Assert.False(LayerManager.canDamageDict[k + "vs" + k]);
    }

    [Fact]
    public void Masks()
    {
        LayerManager.ResetCaches();
        // These results are layer numbers, not masks. With 3 the second argument picks its own
        // numbered layer, with 4 and 1 the result is fight_2, and 7 gives plain fight.
        Assert.Equal(LayerManager.NameToLayer("fight_1"), LayerManager.getBulletFightLayer(3, 1));
        Assert.Equal(LayerManager.NameToLayer("fight_2"), LayerManager.getBulletFightLayer(3, 2));
        Assert.Equal(LayerManager.NameToLayer("fight_2"), LayerManager.getBulletFightLayer(4, 1));
        Assert.Equal(LayerManager.NameToLayer("fight"), LayerManager.getBulletFightLayer(7, 1));
        Assert.Equal(LayerManager.getBlockLayer(1), LayerManager.getBlockLayer(2));
        Assert.Equal(1, LayerManager.getBlockLayer(1) & 1);
        Assert.Equal(Bit("Door") | Bit("Vehicle") | Bit("airdrop") | 1, LayerManager.getBlockLayer(1));

        // Each call fills the cache slot read after it. The slots fit first argument times nForce:
        // 1 x 1 = 1, 5 x 2 = 10, and 0 for a null Net.
        var full = LayerManager.getBulletBoomLayer(1, new Net { nForce = 1 });
        Assert.Equal(full, LayerManager.layerMaskBulletBoom[1]);
        Assert.Equal(full, LayerManager.getBulletBoomLayer(9, null));
        Assert.Equal(full, LayerManager.layerMaskBulletBoom[0]);
        var ground = LayerManager.getBulletBoomLayer(5, new Net { nForce = 2 });
        Assert.Equal(ground, LayerManager.layerMaskBulletBoom[10]);
        Assert.Equal(Bit("Default") | Bit("dun") | Bit("Door") | Bit("airdrop") | Bit("Water"), ground);
        Assert.Equal(full & ~Bit("player_me"), LayerManager.getMainPlayerBulletLayer(2, null));
        Assert.Equal(Bit("player") | Bit("player_me"), LayerManager.EnemyLayer(2));
        Assert.Equal(0, LayerManager.EnemyLayer(3));
        Assert.Equal(Bit("force2_player"), LayerManager.JustEnemyPlayerLayer(1));
        Assert.Equal(0, LayerManager.JustEnemyPlayerLayer(0));
        // A layer number that matches no special target, such as 0, falls back to the tower's bit.
        Assert.Equal(Bit("npc"), LayerManager.GetTargetLayer(LayerManager.npcLayer));
        Assert.Equal(Bit("tower"), LayerManager.GetTargetLayer(0));
    }

    [Fact]
    public void TheProjectsNamesAreInTheEngineTable()
    {
        LayerManager.RegisterProjectLayers();
        Assert.Equal(8, LayerMask.NameToLayer("board"));
        Assert.Equal(256, LayerMask.GetMask("board"));
        foreach (var n in new[] { "dun", "player", "player_me", "Vehicle", "player_ear", "Door", "airdrop", "player_main",
                     "player_main_me", "bullet", "bullet_me", "fight", "fight_1", "fight_2", "npc", "tower", "npcmain",
                     "towermain", "force1_player", "force2_player", "Default", "Water" })
            Assert.InRange(LayerMask.NameToLayer(n), 0, 31);
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
    }

    [Fact]
    public void UndefinedLayersSetBit31()
    {
        // The number is kept before the name is blanked, since the lookup by name fails
        // afterwards.
        int tower = LayerMask.NameToLayer("tower");
        Layers.SetName(tower, "");
        try
        {
            LayerManager.ResetCaches();
            Assert.Equal(-1, LayerManager.towerLayer);
            // C# uses the low five bits of a shift count, so 1 << -1 is 1 << 31, which is
            // int.MinValue.
            Assert.Equal(int.MinValue, LayerManager.GetTargetLayer(3));
        }
        finally
        {
            // The name goes back before the reset; in the other order the caches could pick up -1
            // again and pass it to later tests.
            Layers.SetName(tower, "tower");
            LayerManager.ResetCaches();
        }
    }
}
