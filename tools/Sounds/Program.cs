using System.CommandLine;
using Frosting.Game.Audio;
using Frosting.Game.Cues;

// Renders the game's synthesized sounds to WAV files, to listen to and to measure:
//   sounds DIR [--music SECONDS]
// One file per short sound, a cream stroke, the music's opening, a stretch across the music's loop point, and a busy
// mix (music under a pile of effects) that shows the ducking and the limiter at work.
var dirArg = new Argument<string>("DIR") { Description = "the folder the WAV files are written to" };
var musicOption = new Option<double>("--music")
{
    HelpName = "SECONDS",
    Description = "how much of the music's opening to render (default 60)",
    DefaultValueFactory = _ => 60,
    CustomParser = r =>
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 3600) return s;
        r.AddError($"--music wants a number of seconds above 0 and at most 3600, got \"{v}\"");
        return 60;
    },
};
var command = new RootCommand("Renders every sound of Frosting, and stretches of its music, to WAV files.") { dirArg, musicOption };
var parsed = command.Parse(args);
if (parsed.Action is System.CommandLine.Help.HelpAction) return parsed.Invoke();
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine("sounds: " + parsed.Errors[0].Message.ReplaceLineEndings(" ").Trim());
    return 2;
}
string dir = parsed.GetValue(dirArg)!;
double musicSeconds = parsed.GetValue(musicOption);
try { Directory.CreateDirectory(dir); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot write to {dir}: {e.Message}");
    return 1;
}

void Save(string name, float[] samples)
{
    string path = Path.Combine(dir, name + ".wav");
    Wav.Write(path, samples);
    float peak = samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
    Console.WriteLine($"{path}  {samples.Length / (double)Dsp.Rate:0.00} s  peak {peak:0.000}");
}

foreach (var s in Enum.GetValues<Sound>()) Save(s.ToString().ToLowerInvariant(), SoundRecipes.Render(s));

var music = new Music();
var opening = new float[(int)(musicSeconds * Dsp.Rate)];
music.MixInto(opening, 1f);
Save("music", opening);

var seam = new float[20 * Dsp.Rate];
music.Seek(music.LoopLength - 10 * Dsp.Rate);
music.MixInto(seam, 1f);
Save("music-seam", seam);

// A busy moment: the cream flowing, then a cake finished and paid for, all over the music.
var mixer = new Mixer(new Music());
var busy = new float[12 * Dsp.Rate];
var script = new List<(double At, SoundCall Call)>
{
    (1.0, new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Start, Speed: 3)),
    (1.5, new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Follow, Speed: 9)),
    (2.5, new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Follow, Speed: 5)),
    (3.0, new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Stop)),
    (3.2, CueSounds.Table[typeof(NozzleFinished)]!.Value),
    (3.2, CueSounds.Table[typeof(VibrationRequested)]!.Value),
    (4.0, CueSounds.Table[typeof(LevelCompleted)]!.Value),
    (4.5, CueSounds.Table[typeof(Confetti)]!.Value),
    (5.5, CueSounds.Table[typeof(CoinsPaid)]!.Value),
    (6.5, CueSounds.Table[typeof(ButtonPressed)]!.Value),
    (7.0, CueSounds.Table[typeof(PrizeBoxOpened)]!.Value),
    (9.0, CueSounds.Table[typeof(PurchaseRefused)]!.Value),
};
for (int c = 0; c < 15; c++)
{
    script.Add((7.3 + c * 0.05, CueSounds.For(new CoinArrived(c, 15, c + 1))!.Value));
    script.Add((7.3 + c * 0.05, CueSounds.Table[typeof(VibrationRequested)]!.Value));
}
for (int t = 0; t < 10; t++) script.Add((9.6 + t * 0.08, CueSounds.Table[typeof(RouletteTick)]!.Value));
script.Add((10.5, CueSounds.Table[typeof(PurchaseDone)]!.Value));
script.Sort((a, b) => a.At.CompareTo(b.At));
const int block = 512;
int next = 0;
for (int i = 0; i < busy.Length; i += block)
{
    while (next < script.Count && script[next].At * Dsp.Rate <= i) mixer.Play(script[next++].Call);
    // The cream cue comes every physics step while it flows.
    if (mixer.Squishing && i / (double)Dsp.Rate < 3.0) mixer.Play(new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Follow, Speed: i / (double)Dsp.Rate < 2.5 ? 9 : 5));
    mixer.Render(busy.AsSpan(i, Math.Min(block, busy.Length - i)));
}
Save("mix", busy);
return 0;
