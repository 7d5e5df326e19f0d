namespace ApexDrive.Game.GameState;

/// <summary>Game mode.</summary>
public enum GameType { Career = 0, MultiPlayer = 1, Free = 2 }

/// <summary>Mission kind of a career level.</summary>
public enum RaceType { Race = 0, Bomb = 1, Drift = 2, Police = 3, TopSpeed = 4, DestroyCars = 5, TimeRace = 6 }

/// <summary>Environment.</summary>
public enum LevelType { Forest = 0, Desert = 1, Snow = 2 }

/// <summary>Declared graphics level (the settings work with the engine's quality level numbers).</summary>
public enum GraphicType { Med = 0, Low = 1, High = 2 }
