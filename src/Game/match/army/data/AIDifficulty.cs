namespace Fivefold;

/// <summary>Difficulty of a computer opponent; the tutorial lessons use TutorialA onward.</summary>
public enum AIDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Insane = 3,
    TutorialA = 4,
    TutorialB = 5,
    TutorialC = 6,
    TutorialD = 7,
    TutorialE = 8,
}
