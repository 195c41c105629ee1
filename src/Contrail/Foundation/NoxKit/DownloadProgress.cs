namespace NoxKit;

/// <summary>How far a <see cref="FileDownloader"/> download has come.</summary>
/// <param name="BytesReceived">Bytes written so far.</param>
/// <param name="TotalBytesToReceive">The announced length of the body, or -1 when the server did not say.</param>
/// <param name="ProgressPercentage">0 to 100; 0 while the total is unknown.</param>
public sealed record DownloadProgress(long BytesReceived, long TotalBytesToReceive, int ProgressPercentage);
