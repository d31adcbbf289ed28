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
        if (model == null) return 0;
        var choice = model.HintGroup();
        if (choice < 0) return 0;

        hitGroup = gridGroups[choice];
        hero.hintUse();
        model.StartHint(choice);
        Sync(model.Change);
        hintStat = 1;
        hintNow = 0;
        waitHinttime = Time.time;
        hero.playerSound?.playSound(SoundCue.Hint);
        return 1;
    }

    void checkHint()
    {
        if (hintStat == 0 || hitGroup == null || model == null) return;
        if (Time.time < waitHinttime) return;
        waitHinttime = Time.time + 0.05f;
        var done = model.HintStep();
        hintNow = model.hintNow;
        Sync(model.Change);
        if (!done)
        {
            if (model.Change.taken.Count > 0) Cue(SoundCue.Build, CPlayerSound.StepPitch(hitGroup.childs.Count));
            CutCues(model.Change);
            return;
        }
        hero?.playerSound?.playSound(SoundCue.Join);
        if (nowStartEffect != null && nowStartEffect.activeSelf) nowStartEffect.SetActive(false);
        hintStat = 0;
        if (model.Change.committed && model.Change.solved) Solved();
    }
}
