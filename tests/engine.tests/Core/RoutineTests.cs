using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RoutineTests : EngineTestBase
{
    private sealed class Host : Behaviour
    {
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private readonly List<string> trace = [];

    private Host NewHost() => new GameObject("Host").AddComponent<Host>();

    [Fact]
    public void A_started_routine_first_runs_next_frame_then_once_per_null_yield()
    {
        var host = NewHost();
        host.StartRoutine(Body());
        Assert.Empty(trace);
        Step();
        Assert.Equal(["1"], trace);
        Step();
        Assert.Equal(["1", "2"], trace);
        Step();
        Assert.Equal(["1", "2", "end"], trace);

        IEnumerator Body()
        {
            trace.Add("1");
            yield return null;
            trace.Add("2");
            yield return null;
            trace.Add("end");
        }
    }

    [Fact]
    public void Every_yield_kind_resumes_when_its_wait_is_over()
    {
        var host = NewHost();
        var op = new ManualOperation();
        var flag = false;
        var routine = host.StartRoutine(Body());
        Step();                              // runs to WaitForEndOfFrame, resumes at end of the same frame
        Assert.Equal(["start", "endOfFrame"], trace);
        Step(5, 0.1f);                       // 0.5 s of game time
        Assert.DoesNotContain("seconds", trace);
        Time.TimeScale = 0f;
        Step(3, 0.1f);                       // scaled time stands still, real time runs
        Assert.DoesNotContain("seconds", trace);
        Assert.Contains("realtime", trace);
        Time.TimeScale = 1f;
        Step(10, 0.1f);
        Assert.Contains("seconds", trace);
        Assert.DoesNotContain("until", trace);
        flag = true;
        Step();
        Assert.Contains("until", trace);
        Step(3);
        Assert.DoesNotContain("op", trace);
        op.Finish();
        Step();
        Assert.Contains("op", trace);
        Step(3);
        Assert.Equal("nested-end", trace[^2]);
        Assert.Equal("done", trace[^1]);
        Assert.True(routine.IsDone);

        IEnumerator Body()
        {
            trace.Add("start");
            yield return new WaitForEndOfFrame();
            trace.Add("endOfFrame");
            yield return new WaitForSecondsRealtime(0.25f);
            trace.Add("realtime");
            yield return new WaitForSeconds(1f);
            trace.Add("seconds");
            yield return new WaitUntil(() => flag);
            trace.Add("until");
            yield return op;
            trace.Add("op");
            yield return Nested();
            trace.Add("done");
        }

        IEnumerator Nested()
        {
            yield return null;
            trace.Add("nested-end");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var host = NewHost();
        var inner = host.StartRoutine(Inner());
        host.StartRoutine(Outer(inner));
        Step(4);
        Assert.Equal(["inner", "outer"], trace);

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            trace.Add("inner");
        }

        IEnumerator Outer(Routine r)
        {
            yield return r;
            trace.Add("outer");
        }
    }

    [Fact]
    public void Routines_stop_with_their_behaviour_and_on_deactivation()
    {
        var a = NewHost();
        var b = NewHost();
        a.StartRoutine(Forever("a"));
        var rb = b.StartRoutine(Forever("b"));
        Step(2);
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        Step();
        var count = trace.Count;
        Step(3);
        Assert.Equal(count, trace.Count);
        Assert.True(rb.IsDone);

        IEnumerator Forever(string label)
        {
            while (true)
            {
                trace.Add(label);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_stopped_routine_lets_go_of_what_its_bodies_hold()
    {
        // Stopped from outside while it waits, inside a nested body.
        var waiting = NewHost();
        var r = waiting.StartRoutine(Outer("wait", Inner("wait", stopSelf: null)));
        Step(2);
        Assert.Empty(trace);
        waiting.StopRoutine(r);
        Assert.Equal(["wait: inner released", "wait: outer released"], trace);

        // Stopped by its own step (it destroys its object): released once that step has returned.
        trace.Clear();
        var self = NewHost();
        self.StartRoutine(Outer("self", Inner("self", stopSelf: self)));
        Step(2);
        Assert.Equal(["self: stopping", "self: inner released", "self: outer released"], trace);

        // A body that throws ends the routine; the bodies around it are released too.
        trace.Clear();
        var failing = NewHost();
        failing.StartRoutine(Outer("fail", Throws()));
        Step(2);
        Assert.Equal(["fail: outer released"], trace);

        IEnumerator Outer(string label, IEnumerator inner)
        {
            try
            {
                yield return inner;
                trace.Add(label + ": outer ended");
            }
            finally
            {
                trace.Add(label + ": outer released");
            }
        }

        IEnumerator Inner(string label, Host? stopSelf)
        {
            try
            {
                if (stopSelf is not null)
                {
                    trace.Add(label + ": stopping");
                    EngineObject.DestroyImmediate(stopSelf.GameObject);
                }
                while (true) yield return null;
            }
            finally
            {
                trace.Add(label + ": inner released");
            }
        }

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("body failed");
        }
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_and_is_logged()
    {
        var host = NewHost();
        var r = host.StartRoutine(Bad());
        Step(3);
        Assert.True(r.IsDone);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Text.Contains("routine failed"));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
