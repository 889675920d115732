using static Frosting.Game.Audio.Music;

namespace Frosting.Game.Audio;

/// <summary>The music's score: four eight-bar progressions in F major arranged into an eight-part form
/// (A B A C A D B A), with a melody for each progression written by a few fixed rules from its own seed, so a
/// returning section brings back its tune. The last chord leads back to the first, so the piece loops.</summary>
public static class Score
{
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        ["maj7"] = new[] { 0, 4, 7, 11 },
        ["m7"] = new[] { 0, 3, 7, 10 },
        ["7"] = new[] { 0, 4, 7, 10 },
        ["sus"] = new[] { 0, 5, 7, 10 },
        ["maj"] = new[] { 0, 4, 7, 12 },
        ["add9"] = new[] { 0, 4, 7, 14 },
    };

    private static readonly Dictionary<string, int> Roots = new()
    {
        ["C"] = 0,
        ["D"] = 2,
        ["E"] = 4,
        ["F"] = 5,
        ["G"] = 7,
        ["A"] = 9,
        ["Bb"] = 10,
    };

    // One chord a bar.
    private static readonly Dictionary<char, string[]> Progressions = new()
    {
        ['A'] = new[] { "F maj7", "D m7", "G m7", "C sus", "F maj7", "A m7", "Bb maj7", "C 7" },
        ['B'] = new[] { "Bb maj7", "C 7", "A m7", "D m7", "G m7", "C 7", "F add9", "F maj" },
        ['C'] = new[] { "D m7", "Bb maj7", "F maj7", "C sus", "D m7", "Bb maj7", "G m7", "C sus" },
        ['D'] = new[] { "Bb maj7", "A m7", "G m7", "F maj7", "Bb maj7", "A m7", "G m7", "C 7" },
    };

    /// <summary>Each part of the form: its progression, who plays the tune, and whether the keys and the shaker join.</summary>
    private static readonly (char Prog, Instrument Lead, bool Keys, bool Shaker, int Octave)[] Form =
    {
        ('A', Instrument.Bell, false, false, 0),
        ('B', Instrument.Bell, true, false, 0),
        ('A', Instrument.Flute, true, false, 0),
        ('C', Instrument.Flute, true, true, 0),
        ('A', Instrument.Bell, true, true, 0),
        ('D', Instrument.Flute, true, true, -12),
        ('B', Instrument.Bell, true, false, 0),
        ('A', Instrument.Flute, false, false, 0),
    };

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 10 }; // F major's pitch classes (B flat)

    // Bar rhythms as (onset, length) in eighths.
    private static readonly (int On, int Len)[][] Rhythms =
    {
        new[] { (0, 3), (3, 1), (4, 4) },
        new[] { (0, 2), (2, 2), (4, 2), (6, 2) },
        new[] { (0, 4), (4, 2), (6, 2) },
        new[] { (1, 1), (2, 2), (4, 3), (7, 1) },
        new[] { (0, 2), (2, 1), (3, 1), (4, 4) },
    };
    private static readonly (int On, int Len)[] Cadence = { (0, 6), (6, 2) };
    private static readonly (int On, int Len)[] End = { (0, 8) };

    public static (List<Note> Notes, int Bars) Compose()
    {
        var notes = new List<Note>();
        var tunes = new Dictionary<char, List<(int Bar, int On, int Len, int Pitch)>>();
        int bar0 = 0;
        foreach (var part in Form)
        {
            var chords = Progressions[part.Prog].Select(Parse).ToArray();
            if (!tunes.TryGetValue(part.Prog, out var tune)) tunes[part.Prog] = tune = Melody(chords, part.Prog);
            for (int b = 0; b < chords.Length; b++)
            {
                var (root, tones) = chords[b];
                long at = (bar0 + b) * SamplesPerBar;
                // Pad: the chord held for the bar, closely voiced around middle C.
                foreach (var pc in tones) notes.Add(new Note(at, SamplesPerBar, Instrument.Pad, Place(root + pc, 55), 0.07f));
                // Bass: root, a pushed fifth, root, a pickup fifth.
                int bass = Place(root, 41);
                foreach (var (on, len, p) in new[] { (0, 3, bass), (3, 1, bass + 7), (4, 3, bass), (7, 1, bass + 7) })
                    notes.Add(new Note(at + on * SamplesPerEighth, len * SamplesPerEighth - 800, Instrument.Bass, p, on % 4 == 0 ? 0.3f : 0.18f));
                if (part.Keys)
                {
                    int[] up = tones.Select(pc => Place(root + pc, 62)).OrderBy(p => p).ToArray();
                    int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
                    for (int e = 0; e < 8; e++)
                        notes.Add(new Note(at + e * SamplesPerEighth, 2 * SamplesPerEighth, Instrument.Keys, up[order[e] % up.Length], e % 2 == 0 ? 0.09f : 0.06f));
                }
                if (part.Shaker)
                    for (int e = 1; e < 8; e += 2)
                        notes.Add(new Note(at + e * SamplesPerEighth, 2600, Instrument.Shaker, 0, e == 3 || e == 7 ? 0.05f : 0.035f));
            }
            foreach (var (bar, on, len, pitch) in tune)
                notes.Add(new Note((bar0 + bar) * SamplesPerBar + on * SamplesPerEighth, len * SamplesPerEighth - 1500, part.Lead,
                    pitch + part.Octave, part.Lead == Instrument.Bell ? 0.2f : 0.15f));
            bar0 += chords.Length;
        }
        return (notes, bar0);
    }

    private static (int Root, int[] Tones) Parse(string chord)
    {
        var p = chord.Split(' ');
        return (Roots[p[0]], Qualities[p[1]]);
    }

    /// <summary>The pitch with pitch class <paramref name="pc"/> in the octave starting at <paramref name="floor"/>.</summary>
    private static int Place(int pc, int floor) => floor + (((pc - floor) % 12) + 12) % 12;

    /// <summary>A tune over eight bars: chord tones on the strong eighths and long notes, scale steps between, a rest
    /// on a held note at the fourth bar, the root at the end. The seed is the progression's letter, so it returns.</summary>
    private static List<(int Bar, int On, int Len, int Pitch)> Melody((int Root, int[] Tones)[] chords, char seed)
    {
        var rng = new Random(seed * 31);
        var tune = new List<(int, int, int, int)>();
        int cur = 77, dir = 1;
        for (int b = 0; b < chords.Length; b++)
        {
            var rhythm = b == chords.Length - 1 ? End : b == 3 ? Cadence : Rhythms[rng.Next(Rhythms.Length)];
            var (root, tones) = chords[b];
            foreach (var (on, len) in rhythm)
            {
                bool strong = on % 4 == 0 || len >= 3;
                if (b == chords.Length - 1) cur = Nearest(cur, new[] { root }, 72, 84);
                else if (strong) cur = Nearest(cur + dir * rng.Next(1, 4), tones.Select(t => root + t).ToArray(), 70, 86);
                else cur = Step(cur, dir * (rng.Next(3) == 0 ? 2 : 1));
                if (cur > 82) dir = -1;
                else if (cur < 74) dir = 1;
                else if (rng.Next(4) == 0) dir = -dir;
                tune.Add((b, on, len, cur));
            }
        }
        return tune;
    }

    private static int Nearest(int target, int[] pcs, int lo, int hi)
    {
        int best = lo, bestD = int.MaxValue;
        for (int p = lo; p <= hi; p++)
            if (pcs.Any(pc => ((p - pc) % 12 + 12) % 12 == 0) && Math.Abs(p - target) < bestD) { best = p; bestD = Math.Abs(p - target); }
        return best;
    }

    /// <summary>Moves <paramref name="steps"/> degrees along the F major scale.</summary>
    private static int Step(int pitch, int steps)
    {
        int p = pitch;
        int dir = Math.Sign(steps);
        for (int s = 0; s < Math.Abs(steps); s++)
            do p += dir; while (!Major.Contains(((p % 12) + 12) % 12));
        return p;
    }
}
