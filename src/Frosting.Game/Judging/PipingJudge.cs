using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.Progress;

namespace Frosting.Game.Judging;

/// <summary>Sits on a level's root beside <see cref="Level"/>: measures, as they are laid, how well each nozzle's
/// cream follows that nozzle's line, and when the level is scored turns that into the cake's stars, keeps the best of
/// them and pays a key for three. It only watches: the nozzles lay and clear their cream exactly as they would without
/// it; the revealed icing reads its coverage to show where the line was piped.</summary>
public sealed class PipingJudge : GameBehaviour
{
    /// <summary>How densely each nozzle's line is sampled for the meters: in fine steps along its whole length.</summary>
    public const float GuideSpacing = StrokeMeter.Step;

    public Level level = null!;
    /// <summary>Each nozzle's guide on the cake top, in the level's own (x, z); shared by every copy of the level.</summary>
    public List<Vector2[]> guides = new();
    public float[] guideLengths = Array.Empty<float>();

    [NotCloned] private StrokeMeter[] _meters = Array.Empty<StrokeMeter>();
    [NotCloned] private SceneObject?[] _seen = Array.Empty<SceneObject?>();
    [NotCloned] private Vector2[] _last = Array.Empty<Vector2>();
    [NotCloned] private bool[] _flowing = Array.Empty<bool>();
    [NotCloned] private long[] _lastStep = Array.Empty<long>();

    /// <summary>Set when the level is scored; null until then.</summary>
    public CakeScore? Result { get; private set; }

    public StrokeMeter Meter(int nozzle) => _meters[nozzle];

    public override void Start()
    {
        int n = guides.Count;
        _meters = guides.Select(g => new StrokeMeter(g)).ToArray();
        _seen = new SceneObject?[n];
        _last = new Vector2[n];
        _flowing = new bool[n];
        _lastStep = new long[n];
    }

    // Once per physics step, the step in which the nozzles lay their deposits. A deposit continues the stroke of the
    // one before it as the drawn cream does: while the finger stays down on the cake, across any pause, and up to a
    // jump's distance for each step since the last deposit (a frame of several steps moves the pointer once). Lifting
    // the finger or leaving the cake ends it.
    public override void FixedUpdate()
    {
        long step = Time.FixedStepCount;
        for (int i = 0; i < _meters.Length && i < level.players.Count; i++)
        {
            var nozzle = level.players[i];
            var d = nozzle.LastDeposit;
            if (d == null || ReferenceEquals(d, _seen[i]))
            {
                if (Input.TouchCount != 1 || !nozzle.InCollider) _flowing[i] = false;
                continue;
            }
            _seen[i] = d;
            var local = Transform.InverseTransformPoint(d.Transform.Position);
            var p = new Vector2(local.X, local.Z);
            long steps = Math.Clamp(step - _lastStep[i], 1, Cream.CreamStrokes.MaxStepsCounted);
            if (_flowing[i] && Vector2.Distance(p, _last[i]) <= Cream.CreamStrokes.JumpDistance * steps) _meters[i].Lay(p, _last[i]);
            else _meters[i].Lay(p);
            _last[i] = p;
            _lastStep[i] = step;
            _flowing[i] = true;
        }
    }

    public override void Update()
    {
        if (Result != null || !level.levelFinished) return;
        Result = Evaluate();
    }

    /// <summary>Scores the cake from what has been laid, and stores its stars when they beat the cake's best.</summary>
    private CakeScore Evaluate()
    {
        var nozzles = new List<NozzleResult>();
        for (int i = 0; i < _meters.Length; i++)
        {
            bool right = i < level.correctcolors.Length && i < level.correctcolorscheck.Length
                && level.correctcolors[i] == level.correctcolorscheck[i];
            var m = _meters[i];
            nozzles.Add(new NozzleResult(m.Coverage, m.Neatness, i < guideLengths.Length ? guideLengths[i] : 1, right, m.Laid, m.Cream));
        }
        float match = PipingScore.CakeMatch(nozzles);
        int stars = PipingScore.Stars(nozzles);
        int cake = HandlesOrNull?.LevelIndex ?? 0;
        // The stars and, for three, a key (while the player holds fewer than the most they can) are kept together.
        var (best, key) = PlayerProgress.Of(Scene).FinishCake(cake, stars);
        Scene.Log.Write($"Cake {cake + 1} scored {PipingScore.Percent(match)} % ({stars} of 3 stars, best {best}){(key ? ", a key earned" : "")}.");
        return new CakeScore(match, PipingScore.Percent(match), stars, best, nozzles, key);
    }
}
