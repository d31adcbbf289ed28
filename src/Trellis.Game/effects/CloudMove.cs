using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Spins its object slowly about its local vertical axis from a random starting angle.</summary>
public class CloudMove : Component
{
    /// <summary>Degrees per frame (not per second).</summary>
    public float spd = 1f;
    Vector3 euler;

    /// <summary>The current spin angle in degrees.</summary>
    public float angle => euler.Y;

    protected override void OnFirstRun() => euler.Y = scene!.Random.Range(0f, 300f);

    protected override void OnFrame()
    {
        euler.Y += spd;
        transform.localEulerAngles = new Vector3(0, euler.Y, 0);
    }
}
