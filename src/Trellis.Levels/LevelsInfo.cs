namespace Trellis.Levels;
/// <summary>Marker for the puzzle library; the model and solver live beside it.</summary>
public static class LevelsInfo { public const string Name = "Trellis.Levels"; }
