namespace Vexa.App.Service;

/// <summary>A reply text that does not read as the record its operation expects.</summary>
public sealed class ServiceReplyException : Exception
{
    public ServiceReplyException(string recordName, string reason, Exception? inner = null)
        : base($"The service reply could not be read as {recordName}: {reason}", inner)
    {
        RecordName = recordName;
    }

    /// <summary>The record the reply was read as.</summary>
    public string RecordName { get; }
}
