/*
 * Holds the state shared by game entities, along with default hooks that subclasses override, and
 * a component that leads from a scene object back to its entity. InitNet comes first and settles
 * the id; NetLiving's override then builds the scene objects. InitCollider reads thisModel and
 * both layer fields, so a subclass sets these before calling it. Damage ends in destory, which
 * removes the root object.
 */
using System.Globalization;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Base entity record: id, force, layers, scene objects and the overridable hooks.</summary>
public class Net
{
    // Ids count per scene, so two games (two tests) do not take each other's.
    static int _GID { get => gidSlot.Value; set => gidSlot.Value = value; }
    static readonly PerScene<int> gidSlot = new(0);

    protected int mainLayer;
    protected int childLayer;
    public int targetLayer;
    public SceneObject? ObjRoot;
    public SceneObject? ObjPos;
    public SceneObject? thisModel;
    public Collider? defaultColl;
    public Collider[] allColl = [];
    public int netid;
    public int nettype;
    public int nForce;
    public SceneObject? objSoundContainer;
    public bool haveDestroy;
    public bool isDead;
    public bool loadok;
    public CNetInfo? _netInfo;

    /// <summary>The next id of the run; the first is 1.</summary>
    public static int GID => ++_GID;

    public virtual void InitNet(int _netid)
    {
        // Only -1 draws a new id from the scene's counter; any other argument leaves netid
        // unchanged.
        if (_netid == -1) netid = GID;
    }

    public virtual bool GetAnimatorBool(string ani) => false;
    public virtual float GetAnimatorFloat(string ani) => -999;
    public virtual int GetAnimatorInteger(string ani) => -999;
    public virtual void SetAnimator(string ani, int type, object? parm, int sendtype) { }
    public virtual void SetAnimatorUpdate(string ani, int type, object? parm) { }
    public virtual int getAttackForce() => nForce;

    public virtual void destory()
    {
        if (ObjRoot != null) SceneObject.Destroy(ObjRoot);
    }

    public virtual void DoDamge(float parm)
    {
        Log.Info("伤害了+" + parm.ToString(CultureInfo.InvariantCulture));
        // Set before destory, so an override of it already sees the entity as dead; the amount is
        // only logged.
        isDead = true;
        destory();
    }

    public int getNetid() => netid;

    public void SetAnimatorSelf(string ani, int type, object? parm) { }

    protected void InitCollider()
    {
        if (thisModel == null) { allColl = []; return; }
        // Inactive objects are included, so a collider switched on later already has its layer and
        // tag.
        allColl = thisModel.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        foreach (var c in allColl)
        {
            if (c.sceneObject == thisModel)
            {
                // With several colliders on the model object itself, the last one found stays the
                // default.
                defaultColl = c;
                c.sceneObject.layer = mainLayer;
            }
            else
            {
                c.sceneObject.layer = childLayer;
                c.sceneObject.tag = "living_can_damage";
            }
        }
    }
}

/// <summary>An information component pointing at an entity.</summary>
public class CNetInfo : Component
{
    protected Net? _hero;
    public string m_sName = "";

    public Net? hero { get => _hero; set => _hero = value; }

    /// <summary>
    /// Links one way only: the entity's _netInfo is not set here.
    /// </summary>
    public virtual void InitInfo(Net _net) => _hero = _net;
}
