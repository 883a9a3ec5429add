namespace PipiPopo.Platform.Services;

/// <summary>
/// A pending step of the review service. A timed sequence waits on <see cref="IsDone"/>; a caller without one
/// can use <see cref="Completed"/>, which runs at once when the step has already ended.
/// </summary>
public class ReviewOperation
{
    Action<ReviewOperation>? completed;

    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    public event Action<ReviewOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Ends the step; only the first call counts, as a store answers once.</summary>
    public bool Complete(ReviewErrorCode error)
    {
        if (IsDone) return false;
        Error = error;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
        return true;
    }
}

/// <summary>A pending step that also yields a result when it ends without an error.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    public T? Result { get; private set; }

    public bool Complete(T result)
    {
        if (IsDone) return false;
        Result = result;
        return Complete(ReviewErrorCode.NoError);
    }
}
