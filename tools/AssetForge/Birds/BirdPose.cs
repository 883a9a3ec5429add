namespace AssetForge.Birds;

/// <summary>How a bird holds itself: waiting (calm, eyes half closed) or on its turn / happy (wings up).</summary>
public enum BirdPose { Wait, Turn, Happy }
