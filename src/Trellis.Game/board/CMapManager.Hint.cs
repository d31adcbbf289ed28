using Trellis.Engine;

namespace Trellis.Game;

// The hint draws one group's solution path cell by cell and commits it like a release.
public sealed partial class CMapManager
{
    /// <summary>Starts a hint: 1 when started, 0 when refused (nothing spent).</summary>
    public int Hint()
    {
        if (hintStat != 0) return 0;
        if (hero?.userData == null || hero.userData.hintNum < 1) return 0;
        // A drag in progress owns the anchors and cuts the hint would take over.
        if (isDown) return 0;
        hitGroup = null;
        GridDataPlaced? choice = null;
        foreach (var g in gridGroups)
            if (!g.finished) { choice = g; break; }
        if (choice == null) return 0;

        hitGroup = choice;
        hero.hintUse();
        breakGroups.Clear();
        hintStat = 1;
        hintNow = 0;
        gridAnchor = Cell(hitGroup.iFirst);
        gridAnchorEnd = Cell(hitGroup.iLast);
        hitGroup.iBegin = hitGroup.iFirst;
        foreach (var no in hitGroup.childs)
        {
            var c = Cell(no);
            if (c == null) continue;
            if (c.infoGrass != null) { c.infoGrass.destory(); c.infoGrass = null; }
            if (c.info1 != null) ReturnCommitted(c);
            if (c.info2 != null) ReturnDrawn(c);
            // The cleared cells carry no committed piece now; a stale lock would let a later press pick a ghost path.
            c.grouptypelock = -1;
        }
        hitGroup.childs.Clear();
        waitHinttime = Time.time;
        hero.playerSound?.playSound(SoundCue.Hint);
        return 1;
    }

    void checkHint()
    {
        if (hintStat == 0 || hitGroup == null || xml == null) return;
        if (Time.time < waitHinttime) return;
        waitHinttime = Time.time + 0.05f;
        var L = xml.gridGroups[hitGroup.grouptype].grids;
        if (hintNow < L.Count)
        {
            var c = Cell(L[hintNow]);
            hintNow++;
            if (c == null) return;
            hitGroup.childs.Add(c.no);
            createOne(c, hitGroup.grouptype);
            Cue(SoundCue.Build, CPlayerSound.StepPitch(hitGroup.childs.Count));
            if (c.grouptypelock != -1 && c.grouptypelock != hitGroup.grouptype && c.grouptypelock < gridGroups.Count)
                CheckGroupDisable(gridGroups[c.grouptypelock]);
        }
        else
        {
            grassShow(hitGroup);
            hero?.playerSound?.playSound(SoundCue.Join);
            GridPutDown();
            hintStat = 0;
        }
    }
}
