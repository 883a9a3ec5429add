namespace PipiPopo.Platform.Services;

/// <summary>How a review-flow step ended; 0 is success and the name of each code is what gets logged.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>The store app is missing or too old to review from inside an app.</summary>
    StoreNotFound = 1,
    /// <summary>The store could not be reached.</summary>
    NetworkError = 2,
    /// <summary>The launch step was given an info that no request step issued.</summary>
    InvalidRequest = 3,
    /// <summary>The store refused for reasons of its own.</summary>
    InternalError = 4,
}
