namespace Trellis.Engine;

/// <summary>The engine clock. The host advances it once per frame; game code never asks the OS for time.</summary>
public sealed class Clock
{
    /// <summary>Seconds of scaled engine time since start.</summary>
    public float time { get; private set; }
    /// <summary>Scaled seconds the current frame advanced.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>Length of one physics step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled time up to which physics steps have run.</summary>
    public float fixedTime { get; internal set; }
    public int frameCount { get; private set; }
    /// <summary>Largest step one frame may take, so a stall does not run away.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        var d = Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = d;
        unscaledTime += d;
        deltaTime = d * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
