using Trellis.Engine;

namespace Trellis.Game;

public static partial class Fun
{
    /// <summary>The message-box template; the scene's template list provides it.</summary>
    public static Func<SceneObject?> msgTemplate { get => msgTemplateSlot.Value; set => msgTemplateSlot.Value = value; }
    static readonly PerScene<Func<SceneObject?>> msgTemplateSlot = new(() =>
        PrefabList.inst?.tishi ?? WWWRoot.inst?.Get("ui/uimain.ui")?.bundle?.LoadAsset<SceneObject>("tishi"));

    /// <summary>
    /// A message the player can ask for again and again (a refused hint, a locked level): a box
    /// still showing the same text starts over instead of another piling onto it.
    /// </summary>
    public static void MsgOnce(string msg)
    {
        if (UIMain.inst?.msgRoot is { } root)
            foreach (var box in root.sceneObject.GetComponentsInChildren<msgBoxEffect>())
                if (box.stat != 2 && box.desc?.text == msg)
                {
                    box.msg(msg);
                    return;
                }
        Msg(msg);
    }

    /// <summary>Shows <paramref name="msg"/> in a floating message.</summary>
    public static void Msg(string msg)
    {
        var template = msgTemplate();
        var pools = CEffectPools.Instance;
        if (template == null || pools == null)
        {
            Trellis.Engine.Log.Error($"Fun.Msg: no message box to show \"{msg}\" (template or pool missing)");
            return;
        }
        var go = pools.CreateGameObject(template);
        var box = go?.GetComponent<msgBoxEffect>();
        if (box == null)
        {
            Trellis.Engine.Log.Error("Fun.Msg: the message box template has no msgBoxEffect");
            return;
        }
        // The pool files clones under the template's id, which only exists at run time.
        box.ResGID = CEffectPools.ResourceId(template);
        var parent = UIMain.inst?.msgRoot;
        if (parent != null && box.transform.parent != parent) box.transform.SetParent(parent, false);
        box.msg(msg);
    }
}
