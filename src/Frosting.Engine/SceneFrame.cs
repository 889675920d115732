namespace Frosting.Engine;

/// <summary>The frame loop: the order is written at the top of <see cref="Behaviour"/>.</summary>
public sealed partial class Scene
{
    // The behaviours a phase calls, copied when it begins: behaviours added or removed by a callback cannot shift
    // the others along the list, so each of them gets exactly one call.
    private Behaviour[] _phase = Array.Empty<Behaviour>();
    private readonly List<Behaviour> _starting = new();

    /// <summary>Runs one frame of <paramref name="frameDuration"/> seconds with exactly <paramref name="physicsSteps"/>
    /// physics steps; <paramref name="stepFraction"/> is how far the time left over has gone towards the next step.
    /// Only <see cref="GameHost"/> calls it: its accumulator is the one that says how many steps a frame owes, for the
    /// window, the headless host, the tools and the tests alike.</summary>
    internal void RunFrame(float frameDuration, int physicsSteps, float stepFraction)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.FrameDeltaTime = frameDuration;
        Time.Now += frameDuration;

        long mark = AllocationSites.Mark();
        UI.ProcessPointer();
        AllocationSites.Add("pointer", null, mark);
        RunStarts();
        for (int s = 0; s < physicsSteps; s++) PhysicsStep(Time.FixedDeltaTime);
        Time.StepFraction = Math.Clamp(stepFraction, 0f, 1f);

        int count = BeginPhase();
        for (int i = 0; i < count; i++)
        {
            var b = _phase[i];
            if (!b.Started || !b.IsActiveAndEnabled || b.Object.IsDestroyed) continue;
            mark = AllocationSites.Mark();
            b.Update();
            AllocationSites.Add("update", b.GetType(), mark);
        }
        EndPhase(count);

        mark = AllocationSites.Mark();
        Routines.Tick();
        AllocationSites.Add("routines", null, mark);
        mark = AllocationSites.Mark();
        Tweens.Tick(frameDuration);
        AllocationSites.Add("tweens", null, mark);
        mark = AllocationSites.Mark();
        UI.LateLayout();
        FlushDestroyed();
        Input.EndFrame();
        AllocationSites.Add("layout and destroyed", null, mark);
    }

    private void PhysicsStep(float step)
    {
        Time.InFixedStep = true;
        Time.FixedStepCount++;
        Motion.BeforeStep();
        try
        {
            int n = BeginPhase();
            for (int i = 0; i < n; i++)
            {
                var b = _phase[i];
                if (!b.Started || !b.IsActiveAndEnabled || b.Object.IsDestroyed) continue;
                long mark = AllocationSites.Mark();
                b.FixedUpdate();
                AllocationSites.Add("fixed", b.GetType(), mark);
            }
            EndPhase(n);
            long stepMark = AllocationSites.Mark();
            Physics.Step(step);
            AllocationSites.Add("physics", null, stepMark);
        }
        finally { Time.InFixedStep = false; }
        Motion.AfterStep();
    }

    private int BeginPhase()
    {
        int n = _behaviours.Count;
        if (_phase.Length < n) _phase = new Behaviour[Math.Max(n, _phase.Length * 2)];
        _behaviours.CopyTo(_phase);
        return n;
    }

    // Lets go of the copy, so destroyed behaviours are not kept alive by it.
    private void EndPhase(int n) => Array.Clear(_phase, 0, n);

    private void RunStarts()
    {
        for (int guard = 0; guard < 64 && _pendingStart.Count > 0; guard++)
        {
            bool any = false;
            // Creation order: a copy lets Start create objects whose behaviours start in this same phase.
            _starting.Clear();
            _starting.AddRange(_pendingStart);
            foreach (var b in _starting)
            {
                if (b.Started || b.Object.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                _pendingStart.Remove(b);
                any = true;
                long mark = AllocationSites.Mark();
                b.Start();
                AllocationSites.Add("start", b.GetType(), mark);
            }
            if (!any) break;
        }
        _starting.Clear();
    }
}
