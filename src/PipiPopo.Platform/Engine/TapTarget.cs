namespace PipiPopo.Platform.Engine;

/// <summary>An enabled tap area on the screen: its node and its box in device pixels (centre and size; a flip can make the size negative).</summary>
public readonly record struct TapTarget(Node Node, TapArea Area, float X, float Y, float W, float H);
