namespace Frosting.Engine;

/// <summary>The frame loop: the order is written at the top of <see cref="Behaviour"/>.</summary>
public sealed partial class Scene
{
    /// <summary>Runs one frame of <paramref name="frameDuration"/> seconds. Input for the frame must already be set.</summary>
    public void Step(float frameDuration)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.FrameDeltaTime = frameDuration;
        Time.Now += frameDuration;

        UI.ProcessPointer();
        RunStarts();

        Time.Accumulator += frameDuration;
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (Time.Accumulator >= step - 1e-7)
        {
            if (steps == Time.MaxStepsPerFrame) { Time.Accumulator = 0; break; }
            Time.Accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.FixedStepCount++;
            try
            {
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _behaviours[i];
                    if (b.Started && b.IsActiveAndEnabled && !b.Object.IsDestroyed) b.FixedUpdate();
                }
                Physics.Step(step);
            }
            finally { Time.InFixedStep = false; }
        }

        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled && !b.Object.IsDestroyed) b.Update();
        }

        Routines.Tick();
        Tweens.Tick(frameDuration);
        UI.LateLayout();
        FlushDestroyed();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            bool any = false;
            // Creation order: a list copy lets Start create objects whose behaviours start in this same phase.
            var pending = _pendingStart.ToList();
            foreach (var b in pending)
            {
                if (b.Started || b.Object.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                _pendingStart.Remove(b);
                any = true;
                b.Start();
            }
            if (!any) break;
        }
    }
}
