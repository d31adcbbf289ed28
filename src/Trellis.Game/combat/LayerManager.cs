/*
 * Builds the collision-layer masks used to test what shots, aiming and movement meet, and decides
 * which force may hurt which. The project's layer names go into the engine's table first;
 * NameToLayer then looks numbers up and GetMask joins them into bit masks, which the getters keep
 * in static fields after first use. Those fields do not follow later changes to the layer table
 * until ResetCaches is called. Some getters return a layer number rather than a mask, and the two
 * must not be mixed. The damage rules stand apart from the layers: CanDamage reads them from
 * canDamageDict, built once.
 */
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Collision-layer masks and the damage matrix between forces of the entity framework.</summary>
public static class LayerManager
{
    /// <summary>The project's named layers, by number; an empty entry is an unnamed layer.</summary>
    public static readonly string[] projectLayers = BuildProjectLayers();

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below projectLayers, which
    /// it reads, and above npcLayer and the other fields that look names up.
    /// </summary>
    static readonly bool registered = RegisterProjectLayers();

    /// <summary>Writes the project's layer names into the engine's layer table (the engine's own names stay).</summary>
    public static bool RegisterProjectLayers()
    {
        for (int i = 0; i < projectLayers.Length; i++)
            if (projectLayers[i].Length > 0 && Layers.NameOf(i) != projectLayers[i]) Layers.SetName(i, projectLayers[i]);
        return true;
    }

    static string[] BuildProjectLayers()
    {
        var n = new string[32];
        // RegisterProjectLayers reads the Length of each entry, so an unnamed layer must be an
        // empty string and not null.
        Array.Fill(n, "");
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        // The board's floor tiles, which the pointer ray is cast against.
        n[8] = "board";
        // A name's place in this list decides its layer number, counted from 9: "dun" is 9, "npc"
        // 23 and "force2_player" 28. A name inserted midway renumbers those after it, and more
        // than 23 names would run past the 32 entries.
        string[] combat =
        [
            "dun", "player", "player_me", "Vehicle", "player_ear", "Door", "airdrop", "player_main",
            "player_main_me", "bullet", "bullet_me", "fight", "fight_1", "fight_2", "npc", "tower",
            "npcmain", "towermain", "force1_player", "force2_player",
        ];
        for (int i = 0; i < combat.Length; i++) n[9 + i] = combat[i];
        return n;
    }

    /// <summary>Layer number of a name in the engine's table, −1 when the project has no such layer.</summary>
    public static int NameToLayer(string name)
    {
        // Reading the field makes the static initialisers run before the lookup; in a class
        // without a static constructor, calling a static method alone does not guarantee that.
        _ = registered;
        return LayerMask.NameToLayer(name);
    }

    /// <summary>Mask of layers by name; an undefined name (−1) sets bit 31.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << (NameToLayer(n) & 31);
        return m;
    }

    static int MaskOfLayer(int layer) => 1 << (layer & 31);

    /// <summary>
    /// Indexed by Slot. An entry of 0 means not built yet, which a finished mask cannot be, since
    /// each name given to GetMask sets a bit.
    /// </summary>
    public static int[] layerMaskBulletBoom = new int[12];
    public static int[] layerMaskBulletBoomIt = new int[12];
    public static int[] layerMainPlayerMaskBullet = new int[12];
    public static int[] layerItPlayerMaskBullet = new int[12];
    public static int[] layerMaskBulletNum = new int[3];
    public static int npcLayer = NameToLayer("npc");
    public static int towerLayer = NameToLayer("tower");
    public static int npcMainLayer = NameToLayer("npcmain");
    public static int towerMainLayer = NameToLayer("towermain");
    public static int towerTargetLayer;
    public static int npcTargetLayer;
    public static int earLayerNo = NameToLayer("player_ear");
    public static int _earLayer;
    public static int notMoveLayer;
    public static int notShowBulletLayer;
    public static int changeParentBulletLayer;
    public static int _bulletLayer;
    public static int _bockLayer1;
    public static int _bockLayer2;
    /// <summary>
    /// Here and in the five fields below, −999 means not built yet, where the masks above use 0.
    /// The getters compare with exactly this value, so ResetCaches has to write the same one.
    /// </summary>
    public static int nMainPlayer = -999;
    public static int nStaticAllPlayer = -999;
    public static int nStaticAllLiving = -999;
    public static int nStaticForceOne = -999;
    public static int nStaticForceTwo = -999;
    public static int nStaticPlayerForceOne = -999;
    public static Dictionary<string, bool> canDamageDict = BuildDamageMatrix();

    static readonly string[] FullHit = ["Default", "dun", "player", "player_me", "Vehicle", "player_ear", "Door", "airdrop", "Water"];
    static readonly string[] GroundHit = ["Default", "dun", "Door", "airdrop", "Water"];

    /// <summary>Clears every cache and reads the layer numbers again (after the layer table changed).</summary>
    public static void ResetCaches()
    {
        // Masks are only emptied here and are rebuilt by their getters on next use, while the
        // layer numbers are read again at once. canDamageDict is left alone because it holds no
        // layer numbers.
        Array.Clear(layerMaskBulletBoom);
        Array.Clear(layerMaskBulletBoomIt);
        Array.Clear(layerMainPlayerMaskBullet);
        Array.Clear(layerItPlayerMaskBullet);
        Array.Clear(layerMaskBulletNum);
        npcLayer = NameToLayer("npc");
        towerLayer = NameToLayer("tower");
        npcMainLayer = NameToLayer("npcmain");
        towerMainLayer = NameToLayer("towermain");
        earLayerNo = NameToLayer("player_ear");
        towerTargetLayer = npcTargetLayer = _earLayer = notMoveLayer = notShowBulletLayer = 0;
        changeParentBulletLayer = _bulletLayer = _bockLayer1 = _bockLayer2 = 0;
        nMainPlayer = nStaticAllPlayer = nStaticAllLiving = nStaticForceOne = nStaticForceTwo = nStaticPlayerForceOne = -999;
    }

    static Dictionary<string, bool> BuildDamageMatrix()
    {
        // Rows are attackers and columns are targets, both in this order, so a new kind needs a
        // new row and one more digit in every row. Row P1 has 0 under P1 and 1 under P2: "P1vsP1"
        // is false and "P1vsP2" is true.
        string[] kinds = ["M-3", "M-2", "M-1", "M0", "M1", "M2", "M3", "P0", "P1", "P2", "P3"];
        string[] rows =
        [
            "11111111111",
            "00000001111",
            "11011110000",
            "10101111111",
            "10110111011",
            "10111011101",
            "10111101110",
            "11011110000",
            "11010111011",
            "11011011101",
            "11011101110",
        ];
        var d = new Dictionary<string, bool>(121, StringComparer.Ordinal);
        for (int a = 0; a < kinds.Length; a++)
            for (int t = 0; t < kinds.Length; t++)
                d[kinds[a] + "vs" + kinds[t]] = rows[a][t] == '1';
        return d;
    }

    /// <summary>
    /// Turns a layer number into a mask. npcLayer gives its own bit (1 &lt;&lt; 23 with the
    /// project's numbering); any other number gives the tower bit.
    /// </summary>
    public static int GetTargetLayer(int targetlayer)
    {
        if (targetlayer == npcLayer)
        {
            if (npcTargetLayer == 0) npcTargetLayer = MaskOfLayer(npcLayer);
            return npcTargetLayer;
        }
        if (towerTargetLayer == 0) towerTargetLayer = MaskOfLayer(towerLayer);
        return towerTargetLayer;
    }

    public static int earLayer()
    {
        if (_earLayer == 0) _earLayer = GetMask("player_ear");
        return _earLayer;
    }

    public static int bulletMoveLayer()
    {
        // With the project's numbering these are bits 14, 12 and 9, a mask of 20992.
        if (notMoveLayer == 0) notMoveLayer = GetMask("Door", "Vehicle", "dun");
        return notMoveLayer;
    }

    public static int bulletNotShowLayer()
    {
        if (notShowBulletLayer == 0) notShowBulletLayer = GetMask("player_main", "player_main_me");
        return notShowBulletLayer;
    }

    public static int bulletChangeParentLayer()
    {
        if (changeParentBulletLayer == 0) changeParentBulletLayer = GetMask("player", "player_me");
        return changeParentBulletLayer;
    }

    public static int bulletLayer()
    {
        if (_bulletLayer == 0) _bulletLayer = GetMask("bullet");
        return _bulletLayer;
    }

    /// <summary>
    /// The "| 1" adds layer 0, Default, to the named layers. Both branches build the same mask, so
    /// force only chooses which field caches it.
    /// </summary>
    public static int getBlockLayer(int force)
    {
        if (force == 1)
        {
            if (_bockLayer1 == 0) _bockLayer1 = GetMask("Door", "Vehicle", "airdrop") | 1;
            return _bockLayer1;
        }
        if (_bockLayer2 == 0) _bockLayer2 = GetMask("Door", "Vehicle", "airdrop") | 1;
        return _bockLayer2;
    }

    /// <summary>
    /// Attack types 1 to 5 have two slots each: odd for a player of force 1, even for any other
    /// force or a null player. Type 3 gives 5 or 6, and type 5 gives 9 or 10. Types outside the
    /// range share slot 0, so the index stays within the 12 entries.
    /// </summary>
    static int Slot(int attacktype, Net? player)
    {
        if (attacktype < 1 || attacktype > 5) return 0;
        return player != null && player.nForce == 1 ? 2 * attacktype - 1 : 2 * attacktype;
    }

    /// <summary>
    /// Type 5 uses GroundHit, which has no player or vehicle layers; other types, including those
    /// out of range, use FullHit. The player affects only the cache slot, not the layers.
    /// </summary>
    public static int getBulletBoomLayer(int attacktype, Net? player)
    {
        int slot = Slot(attacktype, player);
        if (layerMaskBulletBoom[slot] == 0)
            layerMaskBulletBoom[slot] = attacktype == 5 ? GetMask(GroundHit) : GetMask(FullHit);
        return layerMaskBulletBoom[slot];
    }

    /// <summary>
    /// Chosen as in getBulletBoomLayer, except that player_me is taken out of FullHit; GroundHit
    /// does not contain it.
    /// </summary>
    public static int getMainPlayerBulletLayer(int attacktype, Net? player)
    {
        int slot = Slot(attacktype, player);
        if (layerMainPlayerMaskBullet[slot] == 0)
            layerMainPlayerMaskBullet[slot] = attacktype == 5
                ? GetMask(GroundHit)
                : GetMask(FullHit.Where(n => n != "player_me").ToArray());
        return layerMainPlayerMaskBullet[slot];
    }

    /// <summary>A layer number, not a mask.</summary>
    public static int getBulletFightLayer(int attacktype, int force) => attacktype switch
    {
        1 or 3 => NameToLayer(force == 1 ? "fight_1" : "fight_2"),
        2 or 4 => NameToLayer(force == 1 ? "fight_2" : "fight_1"),
        _ => NameToLayer("fight"),
    };

    /// <summary>
    /// Returns a layer number, not a mask, and the same one whatever the arguments.
    /// </summary>
    public static int getPhysicalBulletLayer(int attacktype, Net? player) => NameToLayer("bullet_me");

    /// <summary>
    /// The mask does not depend on force, so entry 0 of the cache serves every call.
    /// </summary>
    public static int getMiaoZhunLayer(int force)
    {
        if (layerMaskBulletNum[0] == 0) layerMaskBulletNum[0] = GetMask("Default", "Vehicle", "player", "Door", "airdrop");
        return layerMaskBulletNum[0];
    }

    public static int GetMainAllLayer()
    {
        if (nMainPlayer == -999) nMainPlayer = GetMask("player");
        return nMainPlayer;
    }

    public static int GetPlayerAllLayer()
    {
        if (nStaticAllPlayer == -999) nStaticAllPlayer = GetMask("player", "player_me");
        return nStaticAllPlayer;
    }

    public static int GetLivingAllLayer()
    {
        if (nStaticAllLiving == -999) nStaticAllLiving = GetMask("player");
        return nStaticAllLiving;
    }

    /// <summary>
    /// Force 1 gets the bit of force2_player and force 2 that of force1_player. Any other force
    /// gets 0, a mask that matches no layer.
    /// </summary>
    public static int JustEnemyPlayerLayer(int iForce)
    {
        if (iForce == 1)
        {
            if (nStaticForceOne == -999) nStaticForceOne = GetMask("force2_player");
            return nStaticForceOne;
        }
        if (iForce == 2)
        {
            if (nStaticForceTwo == -999) nStaticForceTwo = GetMask("force1_player");
            return nStaticForceTwo;
        }
        return 0;
    }

    /// <summary>
    /// Forces 1 and 2 share one mask of both player layers, so it does not tell the sides apart.
    /// </summary>
    public static int EnemyLayer(int iForce)
    {
        if (iForce != 1 && iForce != 2) return 0;
        if (nStaticPlayerForceOne == -999) nStaticPlayerForceOne = GetMask("player", "player_me");
        return nStaticPlayerForceOne;
    }

    /// <summary>Whether an attacker of one force may damage a target of another.</summary>
    public static bool CanDamage(int iAttackForce, bool bAttackPlayer, int iTargetForce, bool isTargetPlayer)
    {
        // The key must be spelled as in BuildDamageMatrix: a non-player of force −3 against a
        // player of force 1 gives "M-3vsP1", which is true. Forces outside −3 to 3 for M, or 0 to
        // 3 for P, have no entry, so they log an error and count as no damage.
        var key = (bAttackPlayer ? "P" : "M") + iAttackForce + "vs" + (isTargetPlayer ? "P" : "M") + iTargetForce;
        if (canDamageDict.TryGetValue(key, out var can)) return can;
        Log.Error($"no damage rule for {key}");
        return false;
    }
}
