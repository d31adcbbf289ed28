/*
 * Runs one floating message through the states in stat. msg sets the text and resets place and
 * opacity; OnFrame then starts the clock, holds for stoptime, and eases the message towards to
 * while fading it. On arrival it is pooled, or hidden without a pool, and stays idle until msg is
 * called again.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A floating message: shows a line of text, rises while it fades, then goes back to the pool.</summary>
public class msgBoxEffect : Component
{
    public Label? desc;
    public Image? img;
    public int ResGID;
    public Color nowTextColor;
    public Color nowImgColor;
    public float alphanow = 1f;
    /// <summary>
    /// 0 until the first frame after msg, 1 while holding or rising, 2 when finished.
    /// </summary>
    public int stat;
    public float waittime;
    public Vector3 upPos;
    public float alphaspd = 0.003f;
    public float movespd = 0.01f;
    public float stoptime;
    public Vector3 to = new(0, 600, 0);
    public float gtime;

    public static readonly Vector3 startPos = new(0, 450, 0);

    public void msg(string msg)
    {
        stat = 0;
        if (desc != null) desc.text = msg ?? "";
        transform.localPosition = startPos;
        upPos = startPos;
        nowTextColor = desc?.color ?? Color.white;
        nowImgColor = img?.color ?? Color.white;
        // A finished run leaves the colours faded; the tint is kept and only alpha restored.
        nowTextColor.a = 1f;
        nowImgColor.a = 1f;
        alphanow = 1f;
        Apply();
    }

    void Apply()
    {
        if (desc != null) desc.color = nowTextColor;
        if (img != null) img.color = nowImgColor;
    }

    protected override void OnFrame()
    {
        if (stat == 2) return;
        var now = Time.time;
        if (stat == 0)
        {
            stat = 1;
            waittime = now + stoptime;
            gtime = now;
        }
        if (waittime > now) return;
        // Counted from the first frame, hold included, so a longer stoptime makes the first step
        // bigger.
        var k = -Physics.gravity.Y * (now - gtime);
        alphanow = Math.Clamp(alphanow + (0f - alphanow) * Math.Clamp(alphaspd * k, 0f, 1f), 0f, 1f);
        nowTextColor.a = alphanow;
        nowImgColor.a = alphanow;
        Apply();
        // With k at 10 and movespd 0.01, a step covers a tenth of the remaining gap: height 450
        // becomes 465.
        upPos = Vector3.Lerp(transform.localPosition, to, Math.Clamp(movespd * k, 0f, 1f));
        transform.localPosition = upPos;
        if (Vector3.Distance(upPos, to) < 1f)
        {
            stat = 2;
            var pools = CEffectPools.Instance;
            if (pools != null) pools.PutInPools(ResGID, transform);
            else sceneObject.SetActive(false);
        }
    }
}
