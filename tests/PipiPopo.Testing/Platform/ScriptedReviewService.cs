using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// A review service that answers as a test scripts it: each step ends with its scripted code, at once or,
/// with <see cref="Hold"/>, when the test calls <see cref="CompletePending"/>. Counts what was asked.
/// </summary>
public sealed class ScriptedReviewService : IReviewService
{
    readonly List<ReviewOperation> pending = [];
    int nextId;

    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public bool Hold { get; set; }
    public int Managers { get; private set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }
    public IReadOnlyList<ReviewOperation> Pending => pending;

    public IReviewManager CreateManager()
    {
        Managers++;
        return new Manager(this);
    }

    /// <summary>Ends every held step with the codes scripted now.</summary>
    public void CompletePending()
    {
        var now = pending.ToArray();
        pending.Clear();
        foreach (var op in now) End(op);
    }

    void Begin(ReviewOperation op)
    {
        if (Hold) pending.Add(op);
        else End(op);
    }

    void End(ReviewOperation op)
    {
        if (op is ReviewOperation<ReviewInfo> request)
        {
            if (RequestError == ReviewErrorCode.NoError) request.Complete(new ReviewInfo(++nextId));
            else request.Complete(RequestError);
        }
        else op.Complete(LaunchError);
    }

    sealed class Manager(ScriptedReviewService service) : IReviewManager
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            service.Requests++;
            var op = new ReviewOperation<ReviewInfo>();
            service.Begin(op);
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            service.Launches++;
            var op = new ReviewOperation();
            service.Begin(op);
            return op;
        }
    }
}
