namespace MergeLine.Services;

/// <summary>Sends one batch of queued events; true when the receiver took it.</summary>
public interface IEventUploader
{
    Task<bool> UploadAsync(string jsonArray, CancellationToken cancel);
}
