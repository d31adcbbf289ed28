/*
 * Checks how tasks started on a component advance with the frames of a headless host. Setup builds
 * a host whose frame lasts 0.1 s and puts a Runner on an object in its scene. Tests start
 * iterators through that Runner, then call Step or Steps, and the logs, counters and isDone flags
 * show which frame ran which part. StartTask itself runs code up to the first yield, so expected
 * counts include work done before any Step.
 */
using System.Collections;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

sealed class Runner : Component { }

/// <summary>
/// A wait the test ends by hand: the task stays suspended until a frame finds done set.
/// </summary>
sealed class FakeRequest : IFrameWait
{
    public bool done;
    public bool IsReady(Scene scene) => done;
}

public class TaskTests
{
    static (HeadlessHost, Runner) Setup()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var r = new SceneObject("runner", host.Scene).AddComponent<Runner>();
        return (host, r);
    }

    /// <summary>
    /// With 0.1 s frames, the 0.25 s wait begun in frame 1 has 0.2 s after frame 3 and ends in
    /// frame 4 at 0.3 s. The request is polled in frames 5 to 7 and resumes in frame 8.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_waits_resume_on_later_frames()
    {
        var (host, r) = Setup();
        var log = new List<string>();
        var req = new FakeRequest();
        IEnumerator Nested() { log.Add("nested"); yield return null; log.Add("nested-end"); }
        IEnumerator Routine()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"frame@{Time.frameCount}");
            yield return new WaitSeconds(0.25f);
            log.Add($"seconds@{Time.frameCount}");
            yield return req;
            log.Add($"request@{Time.frameCount}");
            yield return Nested();
            log.Add("end");
        }
        var task = r.StartTask(Routine());
        Assert.Equal(new[] { "start@0" }, log);
        host.Step();
        Assert.Equal("frame@1", log[^1]);
        host.Steps(2);
        Assert.Equal("frame@1", log[^1]); // 0.2 s of 0.25
        host.Step();
        Assert.Equal("seconds@4", log[^1]);
        host.Steps(3);
        Assert.Equal("seconds@4", log[^1]);
        req.done = true;
        host.Step();
        // The nested routine runs its first part in the frame that yields it, with no frame lost
        // in between.
        Assert.Equal(new[] { "request@8", "nested" }, log.TakeLast(2));
        host.Step();
        // The outer routine continues in the same frame in which the nested one finishes.
        Assert.Equal(new[] { "nested-end", "end" }, log.TakeLast(2));
        Assert.True(task.isDone);
    }

    [Fact]
    public void A_request_already_done_still_resumes_on_the_next_frame()
    {
        var (host, r) = Setup();
        var resumed = -1;
        IEnumerator Routine() { yield return new FakeRequest { done = true }; resumed = Time.frameCount; }
        r.StartTask(Routine());
        Assert.Equal(-1, resumed);
        host.Step();
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void Stopping_all_tasks_of_a_component_stops_each_one()
    {
        var (host, r) = Setup();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var t1 = r.StartTask(Tick());
        var t2 = r.StartTask(Tick());
        host.Step();
        // Two ticks come from the StartTask calls and two from the single frame.
        Assert.Equal(4, ticks);
        r.StopAllTasks();
        host.Steps(3);
        Assert.Equal(4, ticks);
        Assert.True(t1.isDone && t2.isDone);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ended()
    {
        var (host, r) = Setup();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var t = r.StartTask(Bad());
        // Capturing after StartTask is early enough, because the throw sits behind the first yield
        // and happens inside Step.
        using var log = Log.Capture();
        host.Step();
        Assert.True(t.isDone);
        Assert.Contains(log.Errors, e => e.Contains("bad step"));
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var (_, r) = Setup();
        r.sceneObject.SetActive(false);
        using var log = Log.Capture();
        IEnumerator Routine() { yield return null; }
        // A refused start still returns a task, already done, so callers need no null check.
        Assert.True(r.StartTask(Routine()).isDone);
        Assert.Single(log.Errors);
    }
}
