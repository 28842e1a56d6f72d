namespace Engine.UI;

/// <summary>Keys that widgets act on.</summary>
public enum UiKey { Backspace = 0, Enter = 1, Escape = 2, Up = 3, Down = 4 }
