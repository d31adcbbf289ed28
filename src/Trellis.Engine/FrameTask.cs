using System.Collections;

namespace Trellis.Engine;

/// <summary>What a frame task may yield besides null (next frame) and a nested routine.</summary>
public interface IFrameWait
{
    bool IsReady(Scene scene);
}

/// <summary>Waits seconds of scaled engine clock.</summary>
public sealed class WaitSeconds(float seconds) : IFrameWait
{
    public float seconds { get; } = seconds;
    internal float until = float.NaN;
    public bool IsReady(Scene scene)
    {
        if (float.IsNaN(until)) until = scene.Clock.time + seconds;
        return scene.Clock.time >= until;
    }
    internal void Arm(Scene scene) => until = scene.Clock.time + seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IFrameWait
{
    public bool IsReady(Scene scene) => condition();
}

/// <summary>A running routine of a component: resumes once per frame after the frame routines.</summary>
public sealed class FrameTask : IFrameWait
{
    internal static readonly FrameTask Finished = new() { isDone = true };

    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal int yieldFrame;

    public bool isDone { get; internal set; }

    public void Stop()
    {
        isDone = true;
        stack.Clear();
        waiting = null;
    }

    public bool IsReady(Scene scene) => isDone;
}

/// <summary>Runs the frame tasks of one scene.</summary>
public sealed class TaskRunner
{
    readonly Scene scene;
    readonly List<FrameTask> running = new();
    readonly List<FrameTask> snapshot = new();

    internal TaskRunner(Scene scene) { this.scene = scene; }

    public int Count => running.Count;

    internal FrameTask Start(Component owner, IEnumerator routine)
    {
        var t = new FrameTask { owner = owner };
        t.stack.Push(routine);
        (owner.tasks ??= new()).Add(t);
        running.Add(t);
        Step(t);
        return t;
    }

    /// <summary>Resumes every task whose wait is over; tasks started meanwhile wait for the next frame.</summary>
    internal void ResumeAll()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var t in snapshot)
        {
            if (t.isDone) continue;
            if (!Ready(t)) continue;
            Step(t);
        }
        if (running.Exists(static t => t.isDone))
        {
            foreach (var t in running) if (t.isDone) t.owner?.tasks?.Remove(t);
            running.RemoveAll(static t => t.isDone);
        }
    }

    // Every wait lasts at least until the next frame, whatever it waits for.
    bool Ready(FrameTask t) =>
        scene.Clock.frameCount > t.yieldFrame && (t.waiting is not IFrameWait w || w.IsReady(scene));

    void Step(FrameTask t)
    {
        while (!t.isDone)
        {
            var top = t.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Task of {t.owner} failed: {e}");
                t.Stop();
                return;
            }
            if (t.isDone) return;
            if (!more)
            {
                t.stack.Pop();
                if (t.stack.Count == 0) { t.isDone = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { t.stack.Push(nested); continue; }
            if (y is WaitSeconds ws) ws.Arm(scene);
            t.waiting = y;
            t.yieldFrame = scene.Clock.frameCount;
            return;
        }
    }
}
