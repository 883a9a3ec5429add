namespace PipiPopo.Desktop.Input;

/// <summary>Where a key moves the keyboard focus: along the reading order, or to the row above or below.</summary>
public enum FocusMove : byte { Next, Previous, Up, Down }
