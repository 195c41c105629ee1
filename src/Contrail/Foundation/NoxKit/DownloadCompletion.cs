namespace NoxKit;

/// <summary>How a <see cref="FileDownloader"/> download ended.</summary>
/// <param name="Error">The failure, or none when the file was written.</param>
/// <param name="Cancelled">True when <see cref="FileDownloader.Cancel"/> stopped it.</param>
public sealed record DownloadCompletion(Exception? Error, bool Cancelled)
{
    public bool Succeeded => Error is null && !Cancelled;
}
