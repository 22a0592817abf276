namespace Haulpad.Level;

/// <summary>What failed a level by a collision rule; the game-over panel tells the player.</summary>
public enum FailCause { None, Water, Traffic }
