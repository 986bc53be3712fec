using Fellwright.Engine;

namespace Fellwright.Platform.Review;

public enum ReviewErrorCode
{
    NoError = 0,
    StoreNotFound = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>The store's permission to show the review card once; pass it to the launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(string token) => Token = token;

    public string Token { get; }
}

/// <summary>
/// A step of the review flow that completes later. Yield it from a routine to wait, or listen to
/// <see cref="Completed"/> (raised at once for a late listener of a finished step).
/// </summary>
public class ReviewOperation : CustomYieldInstruction
{
    private Action<ReviewOperation>? _completed;

    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;

    public override bool KeepWaiting => !IsDone;

    public event Action<ReviewOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(ReviewErrorCode error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    public T? Result { get; private set; }

    internal void Finish(T? result, ReviewErrorCode error)
    {
        Result = error == ReviewErrorCode.NoError ? result : null;
        Finish(error);
    }
}

/// <summary>The store's review service; each answer comes back on the main thread.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done);
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done);
}

/// <summary>The in-app review flow: request a review info, then launch the card with it.</summary>
public sealed class ReviewManager
{
    private readonly IReviewService _service;

    public ReviewManager(IReviewService? service = null) => _service = service ?? InAppReview.Service;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        _service.RequestReviewFlow((info, error) => op.Finish(info, info is null && error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : error));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo? info)
    {
        var op = new ReviewOperation();
        if (info is null)
        {
            Log.Warning("[Review] launch needs the review info of a successful request");
            op.Finish(ReviewErrorCode.ErrorLaunchingFlow);
            return op;
        }
        _service.LaunchReviewFlow(info, op.Finish);
        return op;
    }
}

public static class InAppReview
{
    private static IReviewService _service = new DesktopReviewService();

    static InAppReview() => EngineStatics.RegisterReset(() => _service = new DesktopReviewService());

    public static IReviewService Service
    {
        get => _service;
        set => _service = value ?? new DesktopReviewService();
    }
}

/// <summary>The desktop has no store: both steps succeed on the next frame and nothing opens.</summary>
public sealed class DesktopReviewService : IReviewService
{
    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done)
    {
        MainThread.EnsurePump();
        Log.Info("[Review] review flow requested (desktop: no store)");
        MainThread.Post(() => done(new ReviewInfo("desktop"), ReviewErrorCode.NoError));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done)
    {
        MainThread.EnsurePump();
        Log.Info("[Review] review flow launched (desktop: nothing to show)");
        MainThread.Post(() => done(ReviewErrorCode.NoError));
    }
}
