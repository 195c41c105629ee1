namespace Contrail.Platform;

/// <summary>
/// One asynchronous step of the review flow, polled on the main thread until <see cref="IsDone"/>.
/// It ends once, with a result or an error; the service that made it ends it.
/// </summary>
public sealed class ReviewOperation<T>
{
    private T? _result;

    public bool IsDone { get; private set; }

    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;

    public ReviewErrorCode Error { get; private set; }

    /// <summary>The step's result; the default until it succeeded.</summary>
    public T? Result => IsSuccessful ? _result : default;

    public void Complete(T result)
    {
        if (IsDone)
        {
            return;
        }

        _result = result;
        IsDone = true;
    }

    public void Fail(ReviewErrorCode error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error == ReviewErrorCode.NoError ? ReviewErrorCode.InternalError : error;
        IsDone = true;
    }
}
