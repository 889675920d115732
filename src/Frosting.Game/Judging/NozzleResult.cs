namespace Frosting.Game.Judging;

/// <summary>One nozzle's result: its meter's figures, how long its line is, whether its colour was the one wanted,
/// how many deposits it laid and how long its cream is (0 when not known).</summary>
public readonly record struct NozzleResult(float Coverage, float Neatness, float GuideLength, bool RightColour, int Laid = 0, float Cream = 0);
